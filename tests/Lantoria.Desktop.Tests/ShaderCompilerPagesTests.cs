/*
 * Checks that the shader compiler's read-only memory mappings can be released while the renderer
 * keeps working. One test feeds fixed maps lines to ReadOnlyMappings; the other draws, calls
 * Release and draws again on a real device, comparing the resident size of the compiler's code
 * read from /proc/self/smaps around the release. The values are captured inside the window
 * callback and asserted after it returns.
 */
using Lantoria.Desktop.Drawing;
using Lantoria.Desktop.Fonts;
using Lantoria.Desktop.Tests.Recording;
using Lantoria.Engine.Drawing;
using Microsoft.Xna.Framework.Graphics;
using Color = Lantoria.Engine.Drawing.Color;

namespace Lantoria.Desktop.Tests;

/// <summary>The software renderer's compiler pages: which mappings are let go, and the renderer drawing on after they are.</summary>
[Collection(DesktopCollection.Name)]
public class ShaderCompilerPagesTests(DesktopFixture desktop)
{
    /// <summary>
    /// Expected tuples are start, length and whether the mapping is executable: 7f10a2000000 to
    /// 7f10a2800000 gives 0x800000 and false. Left out are the writable mapping, other libraries, a
    /// path where only the folder is called libLLVM, an unnamed mapping, a malformed line and a
    /// range that ends before it starts.
    /// </summary>
    [Fact]
    public void Only_the_compilers_unwritable_mappings_are_picked_code_apart_from_data()
    {
        string[] maps =
        [
            "7f10a0000000-7f10a2000000 r-xp 00a00000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7f10a2000000-7f10a2800000 r--p 02a00000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7f10a2800000-7f10a2900000 rw-p 03200000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7f10a3000000-7f10a3100000 r-xp 00000000 08:01 99 /usr/lib/x86_64-linux-gnu/libz3.so.4",
            "7f10a4000000-7f10a4100000 r-xp 00000000 08:01 77 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
            "7f10a5000000-7f10a5100000 r-xp 00000000 08:01 78 /opt/libLLVM-copies/libc.so.6",
            "7f10a6000000-7f10a6100000 r-xp 00000000 00:00 0 ",
            "not a mapping line",
            "7f10a7000000-7f10a6000000 r-xp 00000000 08:01 1234 /usr/lib/libLLVM-15.so.1",
        ];
        var picked = ShaderCompilerPages.ReadOnlyMappings(maps).ToList();
        Assert.Equal(
        [
            (0x7f10a0000000UL, 0x2000000UL, true),
            (0x7f10a2000000UL, 0x800000UL, false),
            (0x7f10a3000000UL, 0x100000UL, true),
        ], picked);
    }

    [Fact]
    public void After_the_pages_go_the_renderer_builds_new_shaders_and_draws_right()
    {
        long codeBefore = 0, codeAfter = 0, advised = 0;
        byte[]? centre = null;
        InProcessWindow.Run(desktop, (game, _) =>
        {
            using var small = new SmallTargetCanvas(game.GraphicsDevice);
            small.Frame(new Color(255, 0, 0), "第一题");
            codeBefore = CompilerCodeResidentBytes();
            advised = ShaderCompilerPages.Release();
            // Measured before the second frame, because compiler code that runs again becomes
            // resident again.
            codeAfter = CompilerCodeResidentBytes();
            // Translucent: another blend than before, with new glyphs.
            small.Frame(new Color(0, 128, 255, 200), "第二题");
            centre = small.Centre();
        }, _ => false);
        // Blue at 200/255 over white.
        Assert.NotNull(centre);
        // With alpha 200 over white, red is 255 × 55/255 = 55, green 128 × 200/255 + 55 ≈ 155 and
        // blue 200 + 55 = 255.
        Assert.True(centre![0] is >= 50 and <= 60 && centre[1] is >= 150 and <= 155 && centre[2] == 255, $"centre pixel {string.Join(",", centre)}");
        if (codeBefore == 0) return; // a graphics driver without the compiler: nothing to let go
        Assert.True(advised > 0, "nothing advised");
        Assert.True(codeAfter < codeBefore / 4, $"compiler code resident: {codeBefore / 1024} kB before, {codeAfter / 1024} kB after");
    }

    /// <summary>Resident bytes of the compiler's code mappings, from /proc/self/smaps.</summary>
    private static long CompilerCodeResidentBytes()
    {
        long total = 0;
        bool inCode = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // The limit of 6 keeps a path containing spaces in one piece; a mapping without a path
            // yields 5 parts.
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            // A mapping's header has an address range with a dash in its first field, which
            // separates it from detail lines such as "Rss: 12 kB" or VmFlags. inCode then holds
            // until the next header, so only the Rss of executable libLLVM mappings is added,
            // converted from kB to bytes. The result is 0 when no such mapping exists.
            if (parts.Length >= 5 && parts[0].Contains('-') && !line.Contains("kB"))
                inCode = parts.Length == 6 && parts[1] == "r-xp" && Path.GetFileName(parts[5].Trim()).StartsWith("libLLVM", StringComparison.Ordinal);
            else if (inCode && line.StartsWith("Rss:", StringComparison.Ordinal))
                total += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        return total;
    }
}

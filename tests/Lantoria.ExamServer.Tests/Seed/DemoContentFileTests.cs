using Lantoria.ExamServer.Seed;

namespace Lantoria.ExamServer.Tests.Seed;

/// <summary>
/// The demo content's own JSON files as the loader reads them: comments are allowed, and a key the format does
/// not have stops the load, naming the file and line.
/// </summary>
public sealed class DemoContentFileTests
{
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        { "a comment is skipped", "{", "{\n  // the demo school\n", null },
        { "an unknown key names the file and line", "\"login\": \"teacher01\",", "\"login\": \"teacher01\", \"nickname\": \"文华\",", "demo/school.json:3:" },
        { "a key in the wrong case is unknown", "\"teachers\"", "\"Teachers\"", "demo/school.json:2:" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void School_file(string name, string find, string replacement, string? failure)
    {
        var shipped = DemoContent.DefaultDirectory;
        var copy = Directory.CreateTempSubdirectory("lantoria-content-").FullName;
        try
        {
            // The shipped content, with an edited copy of the demo folder.
            foreach (var folder in Directory.GetDirectories(shipped).Where(d => Path.GetFileName(d) != "demo"))
                Directory.CreateSymbolicLink(Path.Combine(copy, Path.GetFileName(folder)), folder);
            Directory.CreateDirectory(Path.Combine(copy, "demo"));
            File.Copy(Path.Combine(shipped, "demo", "papers.json"), Path.Combine(copy, "demo", "papers.json"));
            var school = File.ReadAllText(Path.Combine(shipped, "demo", "school.json"));
            var at = school.IndexOf(find, StringComparison.Ordinal);
            Assert.True(at >= 0, $"{name}: the shipped school.json has no {find}");
            File.WriteAllText(Path.Combine(copy, "demo", "school.json"), school[..at] + replacement + school[(at + find.Length)..]);

            if (failure is null)
            {
                var content = DemoContent.Load(copy);
                Assert.Equal(["teacher01", "teacher02"], content.School.Teachers.Select(t => t.Login));
                Assert.Contains(content.School.Students, s => s.Login == "student01" && s.Name == "张晓明");
            }
            else
            {
                var error = Assert.Throws<InvalidDataException>(() => DemoContent.Load(copy));
                Assert.StartsWith(failure, error.Message);
            }
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}

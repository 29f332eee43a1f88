using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

public class ReferenceRemapTests
{
    private interface IPart { }

    private sealed class Part : Component, IPart { }

    /// <summary>A component with every kind of reference the remap handles, and none written by hand.</summary>
    private sealed class Holder : Component
    {
        public ViewObject? Inside;
        public ViewObject? Outside;
        public Part? PartInside;
        public IPart? ByInterface;
        public List<ViewObject> Views = new();
        public Part?[] Parts = [];
        public ViewObject? Property { get; set; }
        [KeepOnClone] public List<ViewObject> Shared = new();
        public string Name = "holder";
    }

    [Fact]
    public void Fields_pointing_into_the_subtree_follow_the_copy_and_lists_are_copied()
    {
        using var host = new HeadlessHost();
        var root = host.World.Root;
        var outside = root.Child("Outside");
        var template = root.Child("Template");
        var row = template.Child("Row");
        var part = row.AddComponent(new Part());
        var holder = template.AddComponent(new Holder
        {
            Inside = row, Outside = outside, PartInside = part, ByInterface = part,
            Views = [row, outside], Parts = [part, null], Property = row, Shared = [row],
        });

        var copy = template.Clone(root);
        var copied = copy.GetComponent<Holder>()!;
        var copiedRow = copy.Find("Row")!;
        var copiedPart = copiedRow.GetComponent<Part>()!;

        Assert.Same(copiedRow, copied.Inside);
        Assert.Same(outside, copied.Outside);
        Assert.Same(copiedPart, copied.PartInside);
        Assert.Same(copiedPart, copied.ByInterface);
        Assert.Same(copiedRow, copied.Property);
        Assert.Equal([copiedRow, outside], copied.Views);
        Assert.NotSame(holder.Views, copied.Views);
        Assert.Equal([copiedPart, null], copied.Parts);
        Assert.NotSame(holder.Parts, copied.Parts);
        Assert.Same(holder.Shared, copied.Shared);
        Assert.Equal("holder", copied.Name);

        // The original keeps its own references.
        Assert.Same(row, holder.Inside);
        Assert.Equal([row, outside], holder.Views);
    }
}

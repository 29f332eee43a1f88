namespace Lantoria.App.Records;

/// <summary>The chapter lists of the four subjects, as the app keeps them (not a wire record).</summary>
public class ChapterLists
{
    public List<ChapterEntry> Subject1 = new();
    public List<ChapterEntry> Subject2 = new();
    public List<ChapterEntry> Subject3 = new();
    public List<ChapterEntry> Subject4 = new();
}

namespace Lantoria.App.Records;

/// <summary>The chapter lists of the four subjects, as the app keeps them (not a wire record).</summary>
public class ChapterLists
{
    public List<ChapterEntry> m_list_1 = new();
    public List<ChapterEntry> m_list_2 = new();
    public List<ChapterEntry> m_list_3 = new();
    public List<ChapterEntry> m_list_4 = new();
}

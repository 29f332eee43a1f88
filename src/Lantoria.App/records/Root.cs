namespace Lantoria.App.Records;

/// <summary>The envelope of every exam-server reply. Only <see cref="Data"/> is read.</summary>
public class Root
{
    public string? Result { get; set; }
    public int Error { get; set; }
    /// <summary>JSON text of a record array, or a plain value (number, id, file name).</summary>
    public string? Data { get; set; }
}

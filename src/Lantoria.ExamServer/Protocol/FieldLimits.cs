using Microsoft.AspNetCore.Http;

namespace Lantoria.ExamServer.Protocol;

/// <summary>
/// The longest value each form field may carry, checked before any handler looks at the form: a value past
/// its limit is Error 400. Limits fit the data (account names are at most 32 characters, a phone number 11,
/// an id list of 1,000 ids about 12,000); a field not listed here is an id, a number or a short code.
/// </summary>
internal static class FieldLimits
{
    public const int Default = 32;

    /// <summary>The longest any field may be; the form reader refuses longer values outright (413).</summary>
    public const int LongestField = 16 * 1024;

    private static readonly Dictionary<string, int> Limits = new(StringComparer.Ordinal)
    {
        ["NAME"] = 64, // teachers' account names come from the admin tool and may be longer than students'
        ["PWD"] = 128,
        ["stupwd"] = 128,
        ["loname"] = 32,
        ["StuName"] = 32,
        ["stuname"] = 32,
        ["stunames"] = 32,
        ["phone"] = 11,
        ["regnum"] = 32,
        ["Guid"] = 64,
        ["typeloname"] = 8,
        ["ename"] = 64,
        ["type"] = 32,
        ["typeofpeople"] = 32,
        ["starttime"] = 32,
        ["endtime"] = 32,
        ["answer"] = 32,
        ["ids"] = 12_000,
        ["file"] = 1024,
        ["url"] = 128,
        ["video1url"] = 128,
        ["video2url"] = 128,
        ["video3url"] = 128,
        ["qids"] = 6_000, // study plan: up to 500 answers of one hand-in
        ["correct"] = 1_000,
        ["seconds"] = 5_000,
        ["examDate"] = 10,
    };

    public static int For(string field) => Limits.TryGetValue(field, out var limit) ? limit : Default;

    /// <summary>Throws Error 400 naming the first field whose value is too long.</summary>
    public static void Check(IFormCollection form)
    {
        foreach (var (field, values) in form)
        {
            var limit = For(field);
            foreach (var value in values)
            {
                if (value is not null && value.Length > limit)
                    throw new ProtocolException(ErrorCodes.BadInput, $"field '{field}' is longer than {limit} characters");
            }
        }
    }
}

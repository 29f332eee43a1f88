using System.Globalization;
using System.Text;
using CsvHelper;
using CsvHelper.Configuration;
using Microsoft.AspNetCore.Mvc;

namespace Lantoria.ExamServer.TeacherConsole;

/// <summary>
/// CSV files for a spreadsheet: UTF-8 with a byte-order mark (Excel reads Chinese then), and every cell that a
/// spreadsheet would take for a formula (starting with =, +, -, @, tab or CR) prefixed with an apostrophe.
/// </summary>
public static class CsvDownload
{
    public static FileContentResult Create(string fileName, IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            InjectionOptions = InjectionOptions.Escape,
        };
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var csv = new CsvWriter(text, config))
        {
            foreach (var cell in header)
                csv.WriteField(cell);
            csv.NextRecord();
            foreach (var row in rows)
            {
                foreach (var cell in row)
                    csv.WriteField(cell);
                csv.NextRecord();
            }
        }
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(text.ToString())).ToArray();
        return new FileContentResult(bytes, "text/csv; charset=utf-8") { FileDownloadName = fileName };
    }
}

using System.Globalization;
using System.Text;

namespace GrimQuarter.Engine.Storage;

/// <summary>
/// Values that could not reach the save file before the game closed, one "key TAB value" line
/// each (keys escaped), written to a temporary file and moved over the old one so that a crash
/// leaves the old list or the new, never half.
/// </summary>
internal static class UnsavedValues
{
    public static void Write(string file, IEnumerable<KeyValuePair<string, int>> values)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in values)
            text.Append(Uri.EscapeDataString(key)).Append('\t').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        string temp = file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>The values in the file; lines that do not parse are skipped with a warning.</summary>
    public static List<KeyValuePair<string, int>> Read(string file, Log log)
    {
        var result = new List<KeyValuePair<string, int>>();
        foreach (var line in File.ReadAllLines(file))
        {
            if (line.Length == 0)
                continue;
            int tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab > 0 && int.TryParse(line.AsSpan(tab + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                result.Add(new(Uri.UnescapeDataString(line[..tab]), value));
            else
                log.Warning("Save", $"Skipped an unreadable line in {file}: '{line}'.");
        }
        return result;
    }
}

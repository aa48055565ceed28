using System.Globalization;
using System.Text;

namespace Busline.Desktop.Host;

/// <summary>
/// Messages quote what the user gave (file lines, names, paths); control characters in them are
/// written as escapes, so a stray byte cannot move the cursor or recolour the user's terminal.
/// </summary>
public static class Printable
{
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (!text.Any(Needs)) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (!Needs(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\t' => "\\t",
                '\r' => "\\r",
                _ => "\\x" + ((int)c).ToString(c > 0xFF ? "X4" : "X2", CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    // Line breaks stay: messages are written a line at a time and help text spans lines.
    private static bool Needs(char c) =>
        c != '\n' && (char.IsControl(c) || c is '\u2028' or '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069'));

    /// <summary>A writer that escapes everything written through it.</summary>
    public static TextWriter Wrap(TextWriter inner) => inner is EscapingWriter ? inner : new EscapingWriter(inner);

    private sealed class EscapingWriter(TextWriter inner) : TextWriter
    {
        public override Encoding Encoding => inner.Encoding;
        public override IFormatProvider FormatProvider => inner.FormatProvider;
        public override void Write(char value)
        {
            if (Needs(value)) inner.Write(Escape(value.ToString()));
            else inner.Write(value);
        }
        public override void Write(string? value) => inner.Write(Escape(value));
        public override void WriteLine(string? value) => inner.WriteLine(Escape(value));
        public override void WriteLine() => inner.WriteLine();
        public override void Flush() => inner.Flush();
        public override string ToString() => inner.ToString() ?? "";
    }
}

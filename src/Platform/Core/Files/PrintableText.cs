using System.Globalization;
using System.Text;

namespace Motorworld.Platform.Core.Files;

/// <summary>Text from outside (file contents, names) made safe to print on one terminal line.</summary>
public static class PrintableText
{
    /// <summary>Control characters as escapes (\n, \t, \x1B, \u0085…); everything else unchanged.</summary>
    public static string Escape(string text)
    {
        StringBuilder? b = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string? esc = c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\0' => "\\0",
                < ' ' or '\x7F' => string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}"),
                _ when char.IsControl(c) || c is '\u2028' or '\u2029' => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"),
                _ => null,
            };
            if (esc is null) { b?.Append(c); continue; }
            b ??= new StringBuilder(text, 0, i, text.Length + 16);
            b.Append(esc);
        }
        return b?.ToString() ?? text;
    }
}

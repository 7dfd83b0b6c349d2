using System.Text;

namespace WhatFate.Platform.Text;

/// <summary>
/// One entry of a string table: its key (the PO context), the English it was written from (the
/// PO id), the text in the table's language, and what helps a translator: comments, the place
/// in the content, and the fuzzy flag with the English it replaced.
/// </summary>
public sealed class PoEntry
{
    public string Key = "";
    public string Source = "";
    public string Text = "";
    public List<string> Comments = new();
    public List<string> References = new();
    public bool Fuzzy;
    public string? PreviousSource;
}

/// <summary>
/// Reads and writes the subset of gettext PO files the string tables use: one entry per key,
/// each with <c>msgctxt</c> (the key), <c>msgid</c> (the English) and <c>msgstr</c> (the text),
/// comments <c>#.</c>, places <c>#:</c>, the flag <c>#, fuzzy</c> and <c>#| msgid</c>. Plural
/// forms are not used. Strings may run over several quoted lines; escapes are \" \\ \n \t.
/// </summary>
public static class PoFile
{
    /// <summary>The entries of a PO text, in file order; the header entry (empty id, no key) is skipped.</summary>
    /// <exception cref="FormatException">A line that is not PO, with its line number.</exception>
    public static List<PoEntry> Parse(string text, string displayPath)
    {
        var entries = new List<PoEntry>();
        PoEntry? current = null;
        string? field = null;
        var value = new StringBuilder();
        bool hasKey = false;
        int lineNumber = 0;

        void EndField()
        {
            if (current is null || field is null)
            {
                return;
            }
            string v = value.ToString();
            switch (field)
            {
                case "msgctxt": current.Key = v; hasKey = true; break;
                case "msgid": current.Source = v; break;
                case "msgstr": current.Text = v; break;
                case "#| msgid": current.PreviousSource = v; break;
            }
            field = null;
            value.Clear();
        }

        void EndEntry()
        {
            EndField();
            if (current is not null && hasKey)
            {
                entries.Add(current);
            }
            current = null;
            hasKey = false;
        }

        foreach (string raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0)
            {
                EndEntry();
                continue;
            }
            if (current is not null && field == "msgstr" && (line.StartsWith('#') || line.StartsWith("msgctxt", StringComparison.Ordinal)))
            {
                // No blank line between two entries.
                EndEntry();
            }
            current ??= new PoEntry();
            if (line.StartsWith("#|", StringComparison.Ordinal))
            {
                EndField();
                string rest = line[2..].Trim();
                if (rest.StartsWith("msgid ", StringComparison.Ordinal))
                {
                    field = "#| msgid";
                    value.Append(Unquote(rest[6..].Trim(), displayPath, lineNumber));
                }
                else if (rest.StartsWith('"') && field is null && current.PreviousSource is not null)
                {
                    current.PreviousSource += Unquote(rest, displayPath, lineNumber);
                }
                continue;
            }
            if (line.StartsWith('#'))
            {
                EndField();
                if (line.StartsWith("#.", StringComparison.Ordinal))
                {
                    current.Comments.Add(line[2..].Trim());
                }
                else if (line.StartsWith("#:", StringComparison.Ordinal))
                {
                    current.References.Add(line[2..].Trim());
                }
                else if (line.StartsWith("#,", StringComparison.Ordinal))
                {
                    current.Fuzzy |= line[2..].Split(',').Any(f => f.Trim() == "fuzzy");
                }
                continue;
            }
            if (line.StartsWith('"'))
            {
                if (field is null)
                {
                    throw new FormatException($"{displayPath}:{lineNumber}: a quoted string that continues nothing");
                }
                value.Append(Unquote(line, displayPath, lineNumber));
                continue;
            }
            int space = line.IndexOf(' ');
            string keyword = space < 0 ? line : line[..space];
            if (keyword is not ("msgctxt" or "msgid" or "msgstr"))
            {
                throw new FormatException($"{displayPath}:{lineNumber}: expected msgctxt, msgid, msgstr, a quoted string or a comment");
            }
            if (keyword == "msgctxt" && (hasKey || field is "msgid" or "msgstr"))
            {
                EndEntry();
                current = new PoEntry();
            }
            EndField();
            field = keyword;
            value.Append(Unquote(space < 0 ? "" : line[(space + 1)..].Trim(), displayPath, lineNumber));
        }
        EndEntry();
        return entries;
    }

    /// <summary>A PO text for the entries, with a header naming the language; entries end with a blank line.</summary>
    public static string Write(IEnumerable<PoEntry> entries, string language)
    {
        var s = new StringBuilder();
        s.Append("msgid \"\"\nmsgstr \"\"\n");
        s.Append("\"Language: ").Append(language).Append("\\n\"\n");
        s.Append("\"Content-Type: text/plain; charset=UTF-8\\n\"\n");
        foreach (PoEntry e in entries)
        {
            s.Append('\n');
            foreach (string c in e.Comments)
            {
                s.Append("#. ").Append(c).Append('\n');
            }
            foreach (string r in e.References)
            {
                s.Append("#: ").Append(r).Append('\n');
            }
            if (e.Fuzzy)
            {
                s.Append("#, fuzzy\n");
                if (e.PreviousSource is not null)
                {
                    s.Append("#| msgid ").Append(Quote(e.PreviousSource)).Append('\n');
                }
            }
            s.Append("msgctxt ").Append(Quote(e.Key)).Append('\n');
            s.Append("msgid ").Append(Quote(e.Source)).Append('\n');
            s.Append("msgstr ").Append(Quote(e.Text)).Append('\n');
        }
        return s.ToString();
    }

    public static string Quote(string s)
    {
        var b = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            b.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\t' => "\\t",
                _ => c.ToString(),
            });
        }
        return b.Append('"').ToString();
    }

    private static string Unquote(string s, string displayPath, int lineNumber)
    {
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"')
        {
            throw new FormatException($"{displayPath}:{lineNumber}: expected a string between double quotes");
        }
        var b = new StringBuilder(s.Length);
        for (int i = 1; i < s.Length - 1; i++)
        {
            char c = s[i];
            if (c == '"')
            {
                throw new FormatException($"{displayPath}:{lineNumber}: a double quote inside a string must be written \\\"");
            }
            if (c != '\\')
            {
                b.Append(c);
                continue;
            }
            if (++i >= s.Length - 1)
            {
                throw new FormatException($"{displayPath}:{lineNumber}: a string ends with a lone backslash");
            }
            b.Append(s[i] switch
            {
                'n' => '\n',
                't' => '\t',
                '"' => '"',
                '\\' => '\\',
                _ => throw new FormatException($"{displayPath}:{lineNumber}: unknown escape \\{s[i]}"),
            });
        }
        return b.ToString();
    }
}

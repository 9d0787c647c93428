using System.Text;
using System.Text.RegularExpressions;

namespace Numbloom.Tests.Core.Audit;

/// <summary>A string literal of a C# file: where it is and what it says.</summary>
/// <param name="Value">The text; in an interpolated string every hole is a single '\0'.</param>
internal readonly record struct StringToken(int Start, int End, string Value, bool Interpolated);

/// <summary>A method, constructor or local function: its name, parameters and the span of its body.</summary>
internal sealed record Declaration(CSharpSource File, string Name, int NameAt, string Returns, IReadOnlyList<(string type, string name)> Parameters,
    int Required, int BodyStart, int BodyEnd, bool ExpressionBodied)
{
    /// <summary>Whether what it returns is text (a string, or a constructor's own type is never).</summary>
    public bool ReturnsString => Returns is "string" or "string?";

    /// <summary>Whether a call with <paramref name="count"/> arguments can be a call of this.</summary>
    public bool Takes(int count) => count >= Required && (count <= Parameters.Count || Parameters.Any(p => p.type.EndsWith("[]", StringComparison.Ordinal)));

    public int IndexOf(string parameter)
    {
        for (var i = 0; i < Parameters.Count; i++)
            if (Parameters[i].name == parameter) return i;
        return -1;
    }
}

/// <summary>
/// Just enough of a C# file to follow names through the code: comments and string literals are found by a small
/// lexer, and <see cref="Masked"/> is the text with both blanked out (each literal becomes "xx…x" of its own
/// length), so brackets inside strings or comments never confuse the bracket matching done on it.
/// </summary>
internal sealed partial class CSharpSource
{
    public CSharpSource(string path, string text)
    {
        Path = path;
        Text = text;
        var masked = new StringBuilder(text);
        Strings = Lex(text, masked);
        Masked = masked.ToString();
        Declarations = FindDeclarations();
    }

    public string Path { get; }
    public string Text { get; }
    public string Masked { get; }
    public IReadOnlyList<StringToken> Strings { get; }
    public IReadOnlyList<Declaration> Declarations { get; }

    public int LineOf(int at)
    {
        var line = 1;
        for (var i = 0; i < at && i < Text.Length; i++)
            if (Text[i] == '\n') line++;
        return line;
    }

    public string Where(int at) => $"{System.IO.Path.GetFileName(Path)}:{LineOf(at)}";

    public IEnumerable<StringToken> StringsIn(int start, int end) => Strings.Where(s => s.Start >= start && s.End <= end);

    /// <summary>The innermost declaration whose body holds <paramref name="at"/>.</summary>
    public Declaration? Enclosing(int at) =>
        Declarations.Where(d => d.BodyStart <= at && at < d.BodyEnd).MinBy(d => d.BodyEnd - d.BodyStart);

    // ---- lexing ----

    private static List<StringToken> Lex(string s, StringBuilder masked)
    {
        var tokens = new List<StringToken>();
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '/' && At(s, i + 1) == '/')
            {
                var end = s.IndexOf('\n', i);
                if (end < 0) end = s.Length;
                Blank(masked, i, end);
                i = end;
            }
            else if (c == '/' && At(s, i + 1) == '*')
            {
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                Blank(masked, i, end);
                i = end;
            }
            else if (c == '\'')
            {
                var j = i + 1;
                if (At(s, j) == '\\') j++;
                j = s.IndexOf('\'', j + 1);
                if (j < 0) j = s.Length - 1;
                Blank(masked, i + 1, j);
                i = j + 1;
            }
            else if (c is '"' or '$' or '@' && StringStart(s, i) is var (quote, dollars, verbatim) && quote >= 0)
            {
                var (end, value) = ReadString(s, quote, dollars, verbatim);
                tokens.Add(new StringToken(i, end, value, dollars > 0));
                masked[i] = '"';
                for (var k = i + 1; k < end - 1; k++)
                    if (masked[k] != '\n') masked[k] = 'x';
                if (end - 1 > i) masked[end - 1] = '"';
                i = end;
            }
            else if (char.IsLetterOrDigit(c) || c == '_')
            {
                // Skip the whole word, so the '@' or '$' of an identifier never starts a string.
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_')) i++;
            }
            else i++;
        }
        return tokens;
    }

    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    private static void Blank(StringBuilder masked, int start, int end)
    {
        for (var k = start; k < end && k < masked.Length; k++)
            if (masked[k] != '\n') masked[k] = ' ';
    }

    /// <summary>The index of the opening quote, the number of '$' and whether '@' came first; quote -1 when no string starts here.</summary>
    private static (int quote, int dollars, bool verbatim) StringStart(string s, int i)
    {
        var j = i;
        var dollars = 0;
        var verbatim = false;
        while (j < s.Length && (s[j] == '$' || s[j] == '@'))
        {
            if (s[j] == '$') dollars++;
            else verbatim = true;
            j++;
        }
        return At(s, j) == '"' ? (j, dollars, verbatim) : (-1, 0, false);
    }

    private static (int end, string value) ReadString(string s, int quote, int dollars, bool verbatim)
    {
        var quotes = 0;
        while (At(s, quote + quotes) == '"') quotes++;
        if (quotes >= 3)
        {
            var close = s.IndexOf(new string('"', quotes), quote + quotes, StringComparison.Ordinal);
            if (close < 0) close = s.Length;
            return (Math.Min(s.Length, close + quotes), s[(quote + quotes)..close]);
        }
        if (quotes == 2 && !verbatim) return (quote + 2, "");

        var value = new StringBuilder();
        var i = quote + 1;
        while (i < s.Length)
        {
            var c = s[i];
            if (verbatim && c == '"' && At(s, i + 1) == '"')
            {
                value.Append('"');
                i += 2;
            }
            else if (c == '"') return (i + 1, value.ToString());
            else if (!verbatim && c == '\\')
            {
                value.Append(At(s, i + 1) switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '0' => '\0', var e => e });
                i += 2;
            }
            else if (dollars > 0 && c == '{' && At(s, i + 1) == '{')
            {
                value.Append('{');
                i += 2;
            }
            else if (dollars > 0 && c == '}' && At(s, i + 1) == '}')
            {
                value.Append('}');
                i += 2;
            }
            else if (dollars > 0 && c == '{')
            {
                i = SkipHole(s, i + 1);
                value.Append('\0');
            }
            else if (!verbatim && c == '\n') return (i, value.ToString());
            else
            {
                value.Append(c);
                i++;
            }
        }
        return (s.Length, value.ToString());
    }

    /// <summary>Past the '}' that closes an interpolation hole, stepping over strings and braces inside it.</summary>
    private static int SkipHole(string s, int i)
    {
        var depth = 1;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '"' || ((c == '$' || c == '@') && StringStart(s, i).quote >= 0))
            {
                var (quote, dollars, verbatim) = StringStart(s, i);
                i = ReadString(s, quote, dollars, verbatim).end;
                continue;
            }
            if (c == '{') depth++;
            else if (c == '}' && --depth == 0) return i + 1;
            i++;
        }
        return s.Length;
    }

    // ---- structure ----

    private static readonly HashSet<string> s_notNames = new(StringComparer.Ordinal)
    {
        "if", "for", "foreach", "while", "switch", "catch", "using", "lock", "fixed", "return", "new", "nameof", "typeof",
        "sizeof", "default", "base", "this", "when", "checked", "unchecked", "await", "throw", "else", "is", "in", "out",
    };

    [GeneratedRegex(@"\b([A-Za-z_]\w*)\s*(?:<[^<>;{}()=]*(?:<[^<>;{}()=]*>[^<>;{}()=]*)*>)?\s*\(")]
    private static partial Regex NameThenParen();

    /// <summary>Where the bracket opened at <paramref name="open"/> closes (index of the closing bracket), on the masked text.</summary>
    public int Match(int open)
    {
        var depth = 0;
        for (var i = open; i < Masked.Length; i++)
        {
            var c = Masked[i];
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}' && --depth == 0) return i;
        }
        return Masked.Length - 1;
    }

    /// <summary>The end of the expression starting at <paramref name="start"/>: a ';' or ',' outside brackets, or the bracket that closes around it.</summary>
    public int ExpressionEnd(int start)
    {
        var depth = 0;
        for (var i = start; i < Masked.Length; i++)
        {
            var c = Masked[i];
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}')
            {
                if (depth == 0) return i;
                depth--;
            }
            else if (depth == 0 && c is ';' or ',') return i;
        }
        return Masked.Length;
    }

    /// <summary>The arguments of the call whose '(' is at <paramref name="open"/>: (start, end, named parameter or null).</summary>
    public List<(int start, int end, string? name)> Arguments(int open)
    {
        var close = Match(open);
        var args = new List<(int, int, string?)>();
        if (Masked[(open + 1)..close].Trim().Length == 0) return args;
        var start = open + 1;
        var depth = 0;
        for (var i = open + 1; i <= close; i++)
        {
            var c = Masked[i];
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}' && i < close) depth--;
            if ((c == ',' && depth == 0) || i == close)
            {
                var m = NamedArgument().Match(Masked, start, i - start);
                args.Add(m.Success ? (start + m.Length, i, m.Groups[1].Value) : (start, i, null));
                start = i + 1;
            }
        }
        return args;
    }

    [GeneratedRegex(@"\G\s*([A-Za-z_]\w*)\s*:(?!:)")]
    private static partial Regex NamedArgument();

    private List<Declaration> FindDeclarations()
    {
        var found = new List<Declaration>();
        foreach (Match m in NameThenParen().Matches(Masked))
        {
            var name = m.Groups[1].Value;
            if (s_notNames.Contains(name)) continue;
            var open = m.Index + m.Length - 1;
            if (!LooksDeclared(m.Index)) continue;
            var close = Match(open);
            var after = close + 1;
            while (after < Masked.Length && char.IsWhiteSpace(Masked[after])) after++;
            if (after < Masked.Length && Masked[after] == ':')
            {
                // A constructor's base or this call comes before its body.
                var baseOpen = Masked.IndexOf('(', after);
                if (baseOpen < 0) continue;
                after = Match(baseOpen) + 1;
                while (after < Masked.Length && char.IsWhiteSpace(Masked[after])) after++;
            }
            while (Masked.AsSpan(after).StartsWith("where "))
            {
                var next = Masked.IndexOfAny(['{', ';'], after);
                var arrow = Masked.IndexOf("=>", after, StringComparison.Ordinal);
                after = arrow >= 0 && (next < 0 || arrow < next) ? arrow : next < 0 ? Masked.Length : next;
            }
            if (after >= Masked.Length) continue;
            var parameters = Parameters(open + 1, close, out var required);
            if (parameters == null) continue;
            var returns = WordBefore(m.Index);
            if (Masked[after] == '{')
                found.Add(new Declaration(this, name, m.Index, returns, parameters, required, after + 1, Match(after), false));
            else if (Masked.AsSpan(after).StartsWith("=>"))
                found.Add(new Declaration(this, name, m.Index, returns, parameters, required, after + 2, ExpressionEnd(after + 2), true));
        }
        return found;
    }

    /// <summary>The type (or modifier) written before the name at <paramref name="at"/>: "string", "string?", "void", "List<int>"….</summary>
    private string WordBefore(int at)
    {
        var i = at - 1;
        while (i >= 0 && char.IsWhiteSpace(Masked[i])) i--;
        var end = i + 1;
        var angle = 0;
        while (i >= 0)
        {
            var c = Masked[i];
            if (c == '>') angle++;
            else if (c == '<') angle--;
            else if (angle == 0 && !(char.IsLetterOrDigit(c) || c is '_' or '?' or '[' or ']' or '.')) break;
            i--;
        }
        return Masked[(i + 1)..end];
    }

    /// <summary>Whether the word at <paramref name="at"/> follows a type or modifier, as a declared name does.</summary>
    public bool LooksDeclared(int at)
    {
        var i = at - 1;
        while (i >= 0 && char.IsWhiteSpace(Masked[i])) i--;
        if (i < 0) return false;
        var c = Masked[i];
        if (c is '>' or ']' or '?') return true;
        if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        var end = i + 1;
        while (i >= 0 && (char.IsLetterOrDigit(Masked[i]) || Masked[i] == '_')) i--;
        var word = Masked[(i + 1)..end];
        return !s_notNames.Contains(word) && word is not ("case" or "yield" or "and" or "or" or "not" or "var" or "goto");
    }

    /// <summary>The parameter list between the brackets, or null when it reads like arguments rather than parameters.</summary>
    private List<(string type, string name)>? Parameters(int start, int end, out int required)
    {
        required = 0;
        var list = new List<(string, string)>();
        var text = Masked[start..end];
        if (text.Trim().Length == 0) return list;
        var depth = 0;
        var from = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            var c = i < text.Length ? text[i] : ',';
            if (c is '(' or '[' or '{' or '<') depth++;
            else if (c is ')' or ']' or '}' or '>') depth--;
            if (c != ',' || depth != 0) continue;
            var part = text[from..i];
            from = i + 1;
            var eq = part.IndexOf('=');
            if (eq >= 0) part = part[..eq];
            else if (!part.Contains("params", StringComparison.Ordinal)) required = list.Count + 1;
            part = AttributeOrModifier().Replace(part, " ").Trim();
            var m = TypeThenName().Match(part);
            if (!m.Success) return null;
            list.Add((m.Groups[1].Value.Replace(" ", ""), m.Groups[2].Value));
        }
        return list;
    }

    [GeneratedRegex(@"\[[^\]]*\]|\b(?:this|ref|out|in|params|scoped|readonly)\b")]
    private static partial Regex AttributeOrModifier();

    [GeneratedRegex(@"^([A-Za-z_][\w.]*\s*(?:<[^()]*>)?\s*(?:\[\s*\])*\s*\??)\s+([A-Za-z_]\w*)$")]
    private static partial Regex TypeThenName();
}

using System.Text.Json;
using System.Text.RegularExpressions;

namespace Numbloom.Tests.Core.Audit;

/// <summary>What a piece of code names: one name, or only part of one (the rest is worked out at run time).</summary>
internal enum ReferenceKind { Name, Prefix, Suffix, Pattern, Unresolved }

/// <param name="Via">How the scan got there: the carriers and members it followed, for the report.</param>
internal readonly record struct AssetReference(ReferenceKind Kind, string Text, string Where, string Via = "")
{
    /// <summary>Whether some asset of <paramref name="names"/> can be what this reference names.</summary>
    public bool IsMetBy(IReadOnlyCollection<string> names)
    {
        var text = Text;
        return Kind switch
        {
            ReferenceKind.Name => names.Contains(text),
            ReferenceKind.Prefix => names.Any(n => n.StartsWith(text, StringComparison.Ordinal) && n.Length > text.Length),
            ReferenceKind.Suffix => names.Any(n => n.EndsWith(text, StringComparison.Ordinal) && n.Length > text.Length),
            ReferenceKind.Pattern => names.Any(n => Regex.IsMatch(n, PatternRegex(text))),
            _ => false,
        };
    }

    public static string PatternRegex(string pattern) => "^" + string.Join(".+", pattern.Split('\0').Select(Regex.Escape)) + "$";

    public override string ToString() => $"{Where}: {Kind} '{Text.Replace('\0', '*')}'" + (Via.Length > 0 ? $" (via {Via})" : "");
}

/// <summary>
/// Follows sprite and sound names through the game's code, from where they are written to where they are used:
/// <list type="bullet">
/// <item>a sprite is what a string parameter named "…sprite…" receives (UIBuilder.Image, helpers of the screens),
/// what a member named "…sprite…" is set to (Image.sprite, SpriteRenderer.sprite, tables of sprites), what a
/// method named "…Sprite…" returns, any literal of a class named "…Sprites", and every sprite of a skeleton, in
/// assets/animations or in JSON written in the code;</item>
/// <item>a sound is what the sound manager's Play, PlayIfNotPlaying, PlayLooping, Stop, StopLoopingSound and
/// PlayMusic are given.</item>
/// </list>
/// A value that is a parameter makes its method a carrier too, so every caller's argument is followed in turn; a
/// field or property is followed to what it is set to, a method call to what it returns. A value the scan cannot
/// follow is reported as unresolved rather than passed over.
/// </summary>
internal sealed partial class AssetReferences
{
    private readonly List<CSharpSource> m_files;
    private readonly List<CSharpSource> m_game;
    private readonly Func<string, bool>? m_covered;
    private readonly HashSet<Declaration> m_carriers = new();
    private readonly Queue<(Declaration method, int index)> m_pending = new();
    private readonly Dictionary<string, HashSet<string>> m_memberTypes = new(StringComparer.Ordinal);
    private readonly HashSet<(string path, int start)> m_followed = new();

    public readonly List<AssetReference> found = new();

    /// <param name="declarations">Files whose declarations may carry names (the engine as well as the game).</param>
    /// <param name="game">Files whose uses are followed.</param>
    /// <param name="covered">An identifier that is itself checked where it is set (a "…sprite…" name), so a value of it needs no following.</param>
    private AssetReferences(IEnumerable<CSharpSource> declarations, IEnumerable<CSharpSource> game, Func<string, bool>? covered)
    {
        m_game = game.ToList();
        m_files = declarations.Concat(m_game).Distinct().ToList();
        m_covered = covered;
        foreach (var file in m_files)
            foreach (Match m in MemberDeclaration().Matches(file.Masked))
            {
                var type = m.Groups["type"].Value;
                if (type is "return" or "new" or "else" or "case" or "await" or "throw" or "in" or "is" or "out" or "ref") continue;
                var name = m.Groups["name"].Value;
                if (!m_memberTypes.TryGetValue(name, out var types)) m_memberTypes[name] = types = new HashSet<string>(StringComparer.Ordinal);
                types.Add(type.Replace(" ", ""));
            }
    }

    [GeneratedRegex(@"(?<type>\b[A-Za-z_][\w.]*(?:<[^;(){}=]*>)?(?:\[\s*\])*\??)\s+(?<name>[A-Za-z_]\w*)\s*(?==[^=>]|;|=>|\{\s*get)")]
    private static partial Regex MemberDeclaration();

    /// <summary>Whether a member of that name can hold text: declared as a string somewhere, or nowhere at all.</summary>
    private bool MayHoldText(string name) =>
        !m_memberTypes.TryGetValue(name, out var types) || types.Any(t => t.StartsWith("string", StringComparison.Ordinal) || t == "var"
            || t.Contains("<string", StringComparison.Ordinal) || t.Contains(",string", StringComparison.Ordinal));

    // ---- the two scans ----

    [GeneratedRegex("sprite", RegexOptions.IgnoreCase)]
    private static partial Regex SpriteWord();

    public static AssetReferences Sprites(IEnumerable<CSharpSource> engine, IEnumerable<CSharpSource> game)
    {
        var scan = new AssetReferences(engine, game, id => SpriteWord().IsMatch(id));
        // Parameters named like a sprite, in the engine and the game.
        foreach (var file in scan.m_files)
            foreach (var d in file.Declarations)
                for (var i = 0; i < d.Parameters.Count; i++)
                    if (SpriteWord().IsMatch(d.Parameters[i].name) && d.Parameters[i].type.Contains("string", StringComparison.Ordinal))
                        scan.AddCarrier(d, i);
        foreach (var file in scan.m_game)
        {
            // Members named like a sprite, and what they are set to.
            foreach (Match m in Assignment().Matches(file.Masked))
                if (SpriteWord().IsMatch(m.Groups[1].Value) && scan.MayHoldText(m.Groups[1].Value) && !scan.IsLambdaOrMethod(file, m))
                    scan.Follow(file, m.Index + m.Length, file.ExpressionEnd(m.Index + m.Length), 0);
            // Methods named like a sprite return one.
            foreach (var d in file.Declarations.Where(d => SpriteWord().IsMatch(d.Name) && d.ReturnsString))
                scan.FollowReturns(d, 0);
            // A class named like a table of sprites holds nothing but sprite names.
            foreach (Match m in SpritesClass().Matches(file.Masked))
            {
                var open = file.Masked.IndexOf('{', m.Index);
                foreach (var s in file.StringsIn(open, file.Match(open)))
                    scan.found.Add(new AssetReference(ReferenceKind.Name, s.Value, file.Where(s.Start)));
            }
        }
        scan.Drain();
        return scan;
    }

    [GeneratedRegex(@"\b(\w+)\s*(?:=>|=(?!=))\s*")]
    private static partial Regex Assignment();

    [GeneratedRegex(@"\bclass\s+\w*Sprites\b")]
    private static partial Regex SpritesClass();

    [GeneratedRegex(@"(?<receiver>[\w.?!]*[\w?!])\s*\.\s*(?:Play|PlayIfNotPlaying|PlayLooping|StopLoopingSound|Stop|PlayMusic)\s*\(")]
    private static partial Regex SoundCall();

    public static AssetReferences Sounds(IEnumerable<CSharpSource> game)
    {
        var scan = new AssetReferences([], game, null);
        foreach (var file in scan.m_game)
        {
            if (Path.GetFileName(file.Path) == "SoundManager.cs") continue;
            foreach (Match m in SoundCall().Matches(file.Masked))
            {
                if (!IsSoundManager(file, m.Groups["receiver"].Value)) continue;
                var args = file.Arguments(m.Index + m.Length - 1);
                if (args.Count > 0) scan.Follow(file, args[0].start, args[0].end, 0);
            }
        }
        scan.Drain();
        return scan;
    }

    private static bool IsSoundManager(CSharpSource file, string receiver)
    {
        if (receiver.Contains("SoundManager", StringComparison.Ordinal)) return true;
        var name = receiver.TrimEnd('?', '!');
        if (!Regex.IsMatch(name, @"^\w+$")) return false;
        return Regex.IsMatch(file.Masked, $@"\b(?:var|SoundManager\??)\s+{name}\s*=[^;]*SoundManager\b")
            || Regex.IsMatch(file.Masked, $@"\bSoundManager\??\s+{name}\b");
    }

    // ---- following ----

    private void AddCarrier(Declaration method, int index)
    {
        m_carriers.Add(method);
        m_pending.Enqueue((method, index));
    }

    /// <summary>"x =>" of a lambda, or "Name(…) =>" of a method, rather than a value being set.</summary>
    private bool IsLambdaOrMethod(CSharpSource file, Match m) =>
        file.Declarations.Any(d => d.NameAt == m.Groups[1].Index)
        || (file.Masked.AsSpan(m.Groups[1].Index + m.Groups[1].Length).TrimStart().StartsWith("=>") && !file.LooksDeclared(m.Groups[1].Index));

    /// <summary>Follows the arguments every call of a carrier method gives at its index.</summary>
    private void Drain()
    {
        var done = new HashSet<(Declaration, int)>();
        while (m_pending.TryDequeue(out var carrier))
        {
            if (!done.Add(carrier)) continue;
            var (method, index) = carrier;
            var parameter = method.Parameters[index].name;
            var call = new Regex($@"(?<![\w])(?:new\s+)?{Regex.Escape(method.Name)}\s*(?:<[^<>;{{}}()=]*(?:<[^<>;{{}}()=]*>[^<>;{{}}()=]*)*>)?\s*\(");
            // Other methods of the same name that carry no name at that place: a call that fits one of them too is not followed.
            var namesakes = m_files.SelectMany(f => f.Declarations).Where(d => d.Name == method.Name && d != method && !m_carriers.Contains(d)).ToList();
            foreach (var file in m_game)
                foreach (Match m in call.Matches(file.Masked))
                {
                    if (file.Declarations.Any(d => d.NameAt == m.Index)) continue;
                    var args = file.Arguments(m.Index + m.Length - 1);
                    if (!method.Takes(args.Count)) continue;
                    var arg = args.FirstOrDefault(a => a.name == parameter);
                    if (arg == default)
                    {
                        if (index >= args.Count || args[index].name != null) continue;
                        if (args.Any(a => a.name != null && method.IndexOf(a.name) < 0)) continue;
                        if (namesakes.Any(d => d.Takes(args.Count)) && !IsStringLiteral(file, args[index])) continue;
                        arg = args[index];
                    }
                    Follow(file, arg.start, arg.end, 0, $"{method.Name}({parameter})");
                }
        }
    }

    [GeneratedRegex(@"^\s*\(?\s*(?:[\w]+\s*[?!]?\s*\.\s*)*(\w+)\s*[!]?\s*(?:\[[^\]]*\])?\s*\)?\s*$")]
    private static partial Regex ValueName();

    [GeneratedRegex(@"^\s*(?:[\w]+\s*[?!]?\s*\.\s*)*(\w+)\s*(?:<[^()]*>)?\s*\(")]
    private static partial Regex CallHead();

    [GeneratedRegex(@"[A-Za-z_]\w*")]
    private static partial Regex Identifier();

    /// <summary>What the expression between <paramref name="start"/> and <paramref name="end"/> can be.</summary>
    private void Follow(CSharpSource file, int start, int end, int depth, string via = "")
    {
        if (!m_followed.Add((file.Path, start)) || depth > 6) return;
        var strings = file.StringsIn(start, end).ToList();
        var text = file.Masked[start..end];
        if (strings.Count > 0)
        {
            foreach (var s in strings)
            {
                if (s.Interpolated)
                {
                    found.Add(new AssetReference(s.Value.Contains('\0') ? ReferenceKind.Pattern : ReferenceKind.Name, s.Value, file.Where(s.Start), via));
                    continue;
                }
                var before = Neighbour(file.Masked, s.Start - 1, -1);
                var after = Neighbour(file.Masked, s.End, 1);
                var kind = after == '+' ? ReferenceKind.Prefix : before == '+' ? ReferenceKind.Suffix : ReferenceKind.Name;
                // An empty name is "no picture" (or "no sound").
                if (s.Value.Length > 0 && !(after == '+' && before == '+')) found.Add(new AssetReference(kind, s.Value, file.Where(s.Start), via));
            }
            return;
        }
        if (text.Trim() is "null" or "default" or "string.Empty" || NotText().IsMatch(text)) return;
        if (m_covered != null && Identifier().Matches(text).Any(m => m_covered(m.Value))) return;

        var value = ValueName().Match(text);
        if (value.Success)
        {
            var name = value.Groups[1].Value;
            if (name == "value" && SetterOf(file, start) is { } property)
            {
                // A setter's value is whatever the property is set to.
                if (m_covered?.Invoke(property) != true) FollowMember(file, null, property, depth, Via(via, property));
                return;
            }
            var owner = file.Enclosing(start);
            var index = owner?.IndexOf(name) ?? -1;
            if (index >= 0 && !IsAssignedBefore(file, owner!, name, start))
            {
                AddCarrier(owner!, index);
                return;
            }
            if (FollowMember(file, owner, name, depth, Via(via, name))) return;
        }
        else if (CallHead().Match(text) is { Success: true } call)
        {
            var callee = call.Groups[1].Value;
            var decls = file.Declarations.Where(d => d.Name == callee && d.ReturnsString).ToList();
            if (decls.Count == 0) decls = m_files.SelectMany(f => f.Declarations).Where(d => d.Name == callee && d.ReturnsString).ToList();
            if (decls.Count > 0)
            {
                foreach (var d in decls) FollowReturns(d, depth + 1, Via(via, d.Name + "()"));
                return;
            }
        }
        found.Add(new AssetReference(ReferenceKind.Unresolved, Regex.Replace(text.Trim(), @"\s+", " "), file.Where(start), via));
    }

    private static string Via(string via, string step) => via.Length == 0 ? step : via + " > " + step;

    private static bool IsStringLiteral(CSharpSource file, (int start, int end, string? name) arg) =>
        file.StringsIn(arg.start, arg.end).Any();

    [GeneratedRegex(@"^\s*(?:-?[\d.]+f?|true|false|new\b.*|.*=>.*|typeof\(.*|nameof\(.*|(?=[\w\s+\-*/%.]*$).*\b\d+(?:\.\d+)?f?\b.*)\s*$", RegexOptions.Singleline)]
    private static partial Regex NotText();

    [GeneratedRegex(@"\bset\s*(?:=>|\{)", RegexOptions.RightToLeft)]
    private static partial Regex SetAccessor();

    /// <summary>The property whose setter holds <paramref name="at"/>, or null.</summary>
    private static string? SetterOf(CSharpSource file, int at)
    {
        var set = SetAccessor().Match(file.Masked, at);
        if (!set.Success || file.Masked[set.Index..at].Contains(';')) return null;
        var depth = 0;
        for (var i = set.Index - 1; i >= 0; i--)
        {
            var c = file.Masked[i];
            if (c == '}') depth++;
            else if (c == '{' && depth-- == 0)
            {
                var m = Regex.Match(file.Masked[..i], @"(\w+)\s*$");
                return m.Success ? m.Groups[1].Value : null;
            }
        }
        return null;
    }

    private static char Neighbour(string masked, int i, int step)
    {
        while (i >= 0 && i < masked.Length && char.IsWhiteSpace(masked[i])) i += step;
        return i >= 0 && i < masked.Length ? masked[i] : '\0';
    }

    private static bool IsAssignedBefore(CSharpSource file, Declaration owner, string name, int at) =>
        Regex.IsMatch(file.Masked[owner.BodyStart..at], $@"(?<![\w.]){name}\s*=(?![=>])");

    /// <summary>Follows what a field, property or local is set to: in the method first, then the file, then anywhere.</summary>
    private bool FollowMember(CSharpSource file, Declaration? owner, string name, int depth, string via)
    {
        var set = new Regex($@"(?<![\w])({Regex.Escape(name)})\s*(?:=>|=(?![=>]))\s*");
        IEnumerable<(CSharpSource file, Match m)> Sets(CSharpSource f, int from, int to) =>
            set.Matches(f.Masked[..to], from).Select(m => (f, m));

        var hits = owner != null ? Sets(file, owner.BodyStart, owner.BodyEnd).ToList() : [];
        if (hits.Count == 0) hits = Sets(file, 0, file.Masked.Length).ToList();
        if (hits.Count == 0) hits = m_files.SelectMany(f => Sets(f, 0, f.Masked.Length)).ToList();
        hits = hits.Where(h => !IsLambdaOrMethod(h.file, h.m)).ToList();
        foreach (var (f, m) in hits) Follow(f, m.Index + m.Length, f.ExpressionEnd(m.Index + m.Length), depth + 1, via);
        return hits.Count > 0;
    }

    [GeneratedRegex(@"\breturn\b")]
    private static partial Regex Return();

    private void FollowReturns(Declaration d, int depth, string via = "")
    {
        var file = d.File;
        if (d.ExpressionBodied)
        {
            Follow(file, d.BodyStart, d.BodyEnd, depth, via);
            return;
        }
        foreach (Match m in Return().Matches(file.Masked[..d.BodyEnd], d.BodyStart))
        {
            // Only the method's own returns, not those of a local function or lambda inside it.
            if (file.Enclosing(m.Index) != d) continue;
            var from = m.Index + m.Length;
            Follow(file, from, file.ExpressionEnd(from), depth, via);
        }
    }

    // ---- skeleton files ----

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every sprite a skeleton JSON text names: its parts', its skins' and its animations' picture switches.</summary>
    public static IEnumerable<string> SkeletonSprites(string json)
    {
        using var doc = JsonDocument.Parse(json, s_json);
        var root = doc.RootElement;
        var names = new List<string>();
        void Add(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s) names.Add(s);
        }
        if (root.TryGetProperty("parts", out var parts))
            foreach (var p in parts.EnumerateArray())
                if (p.TryGetProperty("sprite", out var sprite)) Add(sprite);
        if (root.TryGetProperty("skins", out var skins))
            foreach (var skin in skins.EnumerateObject())
                foreach (var part in skin.Value.EnumerateObject()) Add(part.Value);
        if (root.TryGetProperty("animations", out var animations))
            foreach (var clip in animations.EnumerateObject())
                if (clip.Value.TryGetProperty("parts", out var keyed))
                    foreach (var part in keyed.EnumerateObject())
                        foreach (var key in part.Value.EnumerateArray())
                            if (key.TryGetProperty("sprite", out var sprite)) Add(sprite);
        return names;
    }

    /// <summary>Whether a literal of the code is a skeleton written as JSON.</summary>
    public static bool IsSkeletonJson(string text) =>
        text.TrimStart().StartsWith('{') && text.Contains("\"parts\"", StringComparison.Ordinal);
}

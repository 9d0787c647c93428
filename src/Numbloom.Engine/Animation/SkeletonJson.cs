/*
 * Turns the JSON text of one skeleton into a SkeletonData, with Parse as the way in. Read takes
 * the parts first, because skins and animations name a part in the file but refer to it by index
 * in memory. Skins come next, then each clip through ReadAnimation, which hands each part's keys
 * to ReadTimeline. The small readers at the end return a fallback when a value is missing or of
 * the wrong kind, and do so without a report. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Numbloom.Engine;

/// <summary>
/// Reads a skeleton file. Faults in the file are reported through the error callback and mended where they can be
/// (a clip without a length gets <see cref="SkeletonData.StandInDuration"/>, an unknown part is skipped), so one bad
/// line never takes the whole skeleton away.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// JsonDocument rejects trailing commas and comments by default; both are allowed here because
    /// the files are written by hand or may be edited so.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses <paramref name="json"/>; an unreadable text gives an empty skeleton and one error.</summary>
    public static SkeletonData Parse(string name, string json, Action<string> error)
    {
        try
        {
            // The elements are views into this document and die with it, so Read must copy all it
            // keeps into strings, numbers and arrays before returning.
            using var doc = JsonDocument.Parse(json, s_options);
            // Valid JSON may still be an array or a bare number, and TryGetProperty throws on
            // those, so the root's kind is settled before Read.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error($"Skeleton '{name}': the file is not a JSON object.");
                return SkeletonData.Empty(name);
            }
            return Read(name, doc.RootElement, error);
        }
        catch (JsonException e)
        {
            error($"Skeleton '{name}' is not valid JSON: {e.Message}");
            return SkeletonData.Empty(name);
        }
    }

    private static SkeletonData Read(string name, JsonElement root, Action<string> error)
    {
        var size = root.TryGetProperty("size", out var sizeEl) ? ReadVector(sizeEl, Vector2.One) : Vector2.One;

        var parts = new List<PartData>();
        if (root.TryGetProperty("parts", out var partsEl) && partsEl.ValueKind == JsonValueKind.Array)
        {
            foreach (var p in partsEl.EnumerateArray())
            {
                var partName = GetString(p, "name");
                if (string.IsNullOrEmpty(partName))
                {
                    error($"Skeleton '{name}': a part has no name; skipped.");
                    continue;
                }
                // Skins and animations find a part by name, so names must be unique; the first one
                // listed wins.
                if (parts.Any(x => x.Name == partName))
                {
                    error($"Skeleton '{name}': part '{partName}' is listed twice; the second is skipped.");
                    continue;
                }
                // Counted from the parts kept, not from the place in the file, so a skipped entry
                // leaves no gap: for A, a nameless part and B, B gets index 1. Skins and timelines
                // rely on index and array position being the same.
                var index = parts.Count;
                // Without an "order" a part takes its index, so parts are drawn in file order. The
                // cast drops any fraction: 1.9 becomes 1.
                parts.Add(new PartData(index, partName, GetString(p, "sprite"),
                    p.TryGetProperty("size", out var s) ? ReadVector(s, Vector2.One) : Vector2.One,
                    p.TryGetProperty("offset", out var o) ? ReadVector(o, Vector2.Zero) : Vector2.Zero,
                    p.TryGetProperty("scale", out var sc) ? ReadVector(sc, Vector2.One) : Vector2.One,
                    GetFloat(p, "rotation", 0f),
                    GetFloat(p, "alpha", 1f),
                    (int)GetFloat(p, "order", index)));
            }
        }
        var partArray = parts.ToArray();

        var skins = new Dictionary<string, Skin>(StringComparer.Ordinal);
        Skin? firstSkin = null;
        if (root.TryGetProperty("skins", out var skinsEl) && skinsEl.ValueKind == JsonValueKind.Object)
        {
            foreach (var skinProp in skinsEl.EnumerateObject())
            {
                // One slot per part, null until the skin names a sprite; a null slot leaves the
                // part as authored.
                var sprites = new string?[partArray.Length];
                if (skinProp.Value.ValueKind == JsonValueKind.Object)
                {
                    foreach (var entry in skinProp.Value.EnumerateObject())
                    {
                        var pi = IndexOf(partArray, entry.Name);
                        if (pi < 0)
                        {
                            error($"Skeleton '{name}': skin '{skinProp.Name}' names unknown part '{entry.Name}'.");
                            continue;
                        }
                        sprites[pi] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() : null;
                    }
                }
                var skin = new Skin(skinProp.Name, sprites);
                skins[skinProp.Name] = skin;
                // Remembers file order, which the dictionary does not promise to keep.
                firstSkin ??= skin;
            }
        }
        // A "default" skin can be found in each skeleton read here, even if the file has none. It
        // is added after the loop so that it does not count as the first skin: a file with only
        // "red" starts in "red".
        if (!skins.TryGetValue("default", out var defaultSkin))
        {
            defaultSkin = new Skin("default", new string?[partArray.Length]);
            skins["default"] = defaultSkin;
        }
        var startSkinName = GetString(root, "defaultSkin");
        Skin startSkin;
        if (startSkinName != null && skins.TryGetValue(startSkinName, out var named)) startSkin = named;
        else
        {
            if (startSkinName != null) error($"Skeleton '{name}': default skin '{startSkinName}' does not exist.");
            startSkin = firstSkin ?? defaultSkin;
        }

        var animations = new Dictionary<string, Animation>(StringComparer.Ordinal);
        if (root.TryGetProperty("animations", out var animsEl) && animsEl.ValueKind == JsonValueKind.Object)
        {
            foreach (var animProp in animsEl.EnumerateObject())
                animations[animProp.Name] = ReadAnimation(name, animProp.Name, animProp.Value, partArray, error);
        }

        return new SkeletonData(name, size, partArray, skins, startSkin, animations, isStandIn: false);
    }

    private static Animation ReadAnimation(string skeleton, string animName, JsonElement el, PartData[] parts, Action<string> error)
    {
        var duration = GetFloat(el, "duration", 0f);
        // Written as a negated test so that NaN is caught along with zero and negatives. GetFloat
        // can return NaN or infinity when the length is given as text.
        if (!(duration > 0f) || float.IsInfinity(duration))
        {
            // A clip without a length would never complete and anything awaiting it would wait for ever.
            error($"Skeleton '{skeleton}': animation '{animName}' has no length; it lasts {SkeletonData.StandInDuration} s.");
            duration = SkeletonData.StandInDuration;
        }

        var events = new List<EventData>();
        if (el.TryGetProperty("events", out var evEl) && evEl.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in evEl.EnumerateArray())
            {
                var evName = GetString(e, "name");
                if (string.IsNullOrEmpty(evName))
                {
                    error($"Skeleton '{skeleton}': an event of '{animName}' has no name; skipped.");
                    continue;
                }
                var t = GetFloat(e, "time", 0f);
                // Both ends belong to the clip: in a clip of 1 s an event at 1 stays, and one at
                // 1.4 is moved to 1.
                if (t < 0f || t > duration)
                {
                    error($"Skeleton '{skeleton}': event '{evName}' of '{animName}' lies outside the clip; moved inside.");
                    t = Math.Clamp(t, 0f, duration);
                }
                events.Add(new EventData(evName, t));
            }
        }
        // OrderBy is stable, so events at the same time keep their file order.
        var sortedEvents = events.OrderBy(e => e.Time).ToArray();

        var timelines = new List<PartTimeline>();
        if (el.TryGetProperty("parts", out var partsEl) && partsEl.ValueKind == JsonValueKind.Object)
        {
            foreach (var partProp in partsEl.EnumerateObject())
            {
                var pi = IndexOf(parts, partProp.Name);
                if (pi < 0)
                {
                    error($"Skeleton '{skeleton}': animation '{animName}' keys unknown part '{partProp.Name}'.");
                    continue;
                }
                if (partProp.Value.ValueKind != JsonValueKind.Array) continue;
                var tl = ReadTimeline(pi, partProp.Value);
                if (tl != null) timelines.Add(tl);
            }
        }
        return new Animation(animName, duration, timelines.ToArray(), sortedEvents);
    }

    /// <summary>
    /// One key object may set several properties, and each goes to its own list. A property left
    /// out adds no key, so its motion runs straight through: with linear position keys at 0 and 1
    /// and only alpha at 0.5, position is halfway at 0.5. Returns null when there is nothing to
    /// animate.
    /// </summary>
    private static PartTimeline? ReadTimeline(int part, JsonElement keys)
    {
        var pos = new List<Key<Vector2>>();
        var scale = new List<Key<Vector2>>();
        var rot = new List<Key<float>>();
        var alpha = new List<Key<float>>();
        var sprite = new List<Key<string?>>();
        foreach (var k in keys.EnumerateArray())
        {
            var t = Math.Max(0f, GetFloat(k, "time", 0f));
            var ease = ParseEase(GetString(k, "ease"));
            // A malformed position or scale still adds a key, with the fallback value, while a
            // rotation or alpha that is not a number adds none.
            if (k.TryGetProperty("position", out var p)) pos.Add(new(t, ReadVector(p, Vector2.Zero), ease));
            if (k.TryGetProperty("scale", out var s)) scale.Add(new(t, ReadVector(s, Vector2.One), ease));
            if (k.TryGetProperty("rotation", out var r) && r.ValueKind == JsonValueKind.Number) rot.Add(new(t, r.GetSingle(), ease));
            if (k.TryGetProperty("alpha", out var a) && a.ValueKind == JsonValueKind.Number) alpha.Add(new(t, a.GetSingle(), ease));
            // Sprites cannot blend, so the authored ease is ignored. An empty or non-text sprite
            // is still a key, with a null value, which KeyMath.Sample tells apart from the time
            // before the first key.
            if (k.TryGetProperty("sprite", out var sp))
                sprite.Add(new(t, sp.ValueKind == JsonValueKind.String && sp.GetString() is { Length: > 0 } name ? name : null, KeyEase.Step));
        }
        if (pos.Count + scale.Count + rot.Count + alpha.Count + sprite.Count == 0) return null;
        return new PartTimeline
        {
            part = part,
            position = Sorted(pos),
            scale = Sorted(scale),
            rotation = Sorted(rot),
            alpha = Sorted(alpha),
            sprite = Sorted(sprite),
        };
    }

    /// <summary>
    /// KeyMath.Find reads the first key unchecked and searches by halves, so an empty list must
    /// become null and the rest must be in time order. Equal times keep file order, which allows a
    /// jump: with values 1 at 0, 2 at 0.5 and 3 at 0.5, the value moves towards 2 and is 3 from 0.5
    /// on.
    /// </summary>
    private static Key<T>[]? Sorted<T>(List<Key<T>> keys) =>
        keys.Count == 0 ? null : keys.Select((k, i) => (k, i)).OrderBy(x => x.k.time).ThenBy(x => x.i).Select(x => x.k).ToArray();

    /// <summary>
    /// Case does not matter, and an unknown name becomes Linear without a report.
    /// </summary>
    internal static KeyEase ParseEase(string? text) => text?.ToLowerInvariant() switch
    {
        null or "" or "linear" => KeyEase.Linear,
        "step" or "stepped" => KeyEase.Step,
        "in" or "easein" => KeyEase.In,
        "out" or "easeout" => KeyEase.Out,
        "inout" or "easeinout" => KeyEase.InOut,
        "outback" => KeyEase.OutBack,
        "inback" => KeyEase.InBack,
        "outelastic" => KeyEase.OutElastic,
        _ => KeyEase.Linear,
    };

    private static int IndexOf(PartData[] parts, string name)
    {
        for (var i = 0; i < parts.Length; i++)
            if (parts[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// The kind is checked first because TryGetProperty throws on anything but an object; a part
    /// given as a bare number thus simply has no name.
    /// </summary>
    private static string? GetString(JsonElement el, string prop) =>
        el.ValueKind == JsonValueKind.Object && el.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Takes a number or a number written as text, read with a point as decimal sign whatever the
    /// system's language. A JSON number too large for a float gives the fallback.
    /// </summary>
    private static float GetFloat(JsonElement el, string prop, float fallback)
    {
        if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty(prop, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        return fallback;
    }

    /// <summary>[x, y], or one number for both.</summary>
    private static Vector2 ReadVector(JsonElement el, Vector2 fallback)
    {
        // A single 2 gives (2, 2).
        if (el.ValueKind == JsonValueKind.Number) return new Vector2(el.GetSingle());
        // Elements past the second are ignored, and one bad element discards both: [3, "x"] gives
        // the fallback, not (3, 0).
        if (el.ValueKind == JsonValueKind.Array && el.GetArrayLength() >= 2)
        {
            var x = el[0];
            var y = el[1];
            if (x.ValueKind == JsonValueKind.Number && y.ValueKind == JsonValueKind.Number) return new Vector2(x.GetSingle(), y.GetSingle());
        }
        return fallback;
    }
}

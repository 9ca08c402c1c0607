/*
 * Reads a JSON content file and turns a bad file or entry into a ContentException that says where
 * the problem lies. Parse yields the document; a reader built with the path then takes elements of
 * it, first through Object, whose result serves as the parent for the other readers. Required
 * entries go through Get, then have their kind checked, while Flag alone accepts a missing one.
 * The reader holds nothing but the path, so callers pass the parent and its dotted location each
 * time, and the JsonDocument must stay undisposed while its elements are read.
 */
using System.Text.Json;
using Ferrovane.Platform.App;

namespace Ferrovane.Content;

/// <summary>Walks a content file's JSON document keeping the file name for messages; every fault names the file and the entry.</summary>
internal sealed class ContentReader(string path)
{
    /// <summary>Reads and parses a content file; an unreadable file or bad JSON is a <see cref="ContentException"/> naming the file and the place.</summary>
    public static JsonDocument Parse(string path)
    {
        string text;
        // Only failures to reach the file are translated; other exceptions pass through unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException($"content file \"{path}\" cannot be read: {e.Message}", e);
        }
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";
            // Cuts the location that the library appends to its message, since the line and
            // position are already given in counted-from-one form.
            string reason = e.Message.Split(" Path:", 2)[0].Split(" LineNumber:", 2)[0];
            throw new ContentException($"content file \"{path}\" is not valid JSON{where}: {reason}", e);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fault(...)" and
    /// the compiler knows the path ends there.
    /// </summary>
    public ContentException Fault(string entry, string problem) =>
        new($"content file \"{path}\": entry \"{entry}\" {problem}");

    private static string Join(string at, string name) => at.Length == 0 ? name : $"{at}.{name}";

    public JsonElement Object(JsonElement parent, string name, string at = "")
    {
        // An empty name asks for the parent itself, which is how the document's root gets checked.
        if (name.Length == 0)
        {
            if (parent.ValueKind != JsonValueKind.Object)
                throw new ContentException($"content file \"{path}\": the top level must be an object, found {Describe(parent)}");
            return parent;
        }
        var e = Get(parent, name, at);
        if (e.ValueKind != JsonValueKind.Object) throw Fault(Join(at, name), $"must be an object, found {Describe(e)}");
        return e;
    }

    public string Text(JsonElement parent, string name, string at = "", bool allowEmpty = false)
    {
        var e = Get(parent, name, at);
        if (e.ValueKind != JsonValueKind.String) throw Fault(Join(at, name), $"must be a text, found {Describe(e)}");
        string s = e.GetString()!;
        // Trim serves only the test: "  " is refused, but " a " is returned with its spaces.
        if (!allowEmpty && s.Trim().Length == 0) throw Fault(Join(at, name), "must not be empty");
        return s;
    }

    /// <summary>An optional true/false entry.</summary>
    public bool Flag(JsonElement parent, string name, string at, bool absent)
    {
        // Only a missing entry gives the default; one written as null reaches the switch and
        // faults.
        if (!parent.TryGetProperty(name, out var v)) return absent;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault($"{at}.{name}", $"must be true or false, found {Describe(v)}"),
        };
    }

    public int Int(JsonElement parent, string name, string at)
    {
        var e = Get(parent, name, at);
        // The kind is tested first because TryGetInt32 throws on a non-number; it returns false
        // for 1.5 or 3000000000, which then fault.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
            throw Fault(Join(at, name), $"must be a whole number, found {Describe(e)}");
        return v;
    }

    /// <summary>An http or https link, or "" for none set.</summary>
    public string Link(JsonElement parent, string name, string at)
    {
        string s = Text(parent, name, at, allowEmpty: true);
        if (s.Length == 0) return s;
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw Fault(Join(at, name), $"must be an http or https link, found \"{s}\"");
        return s;
    }

    public IReadOnlyList<string> TextList(JsonElement parent, string name)
    {
        var e = Get(parent, name, "");
        if (e.ValueKind != JsonValueKind.Array) throw Fault(name, $"must be a list of texts, found {Describe(e)}");
        var list = new List<string>();
        // Counts from zero, so a bad third item is named "name[2]".
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw Fault($"{name}[{i}]", $"must be a text, found {Describe(item)}");
            string s = item.GetString()!;
            if (s.Length == 0) throw Fault($"{name}[{i}]", "must not be empty");
            list.Add(s);
            i++;
        }
        return list;
    }

    /// <summary>
    /// Looks at the direct properties only, matching case exactly, and logs without stopping the
    /// load.
    /// </summary>
    public void WarnUnknown(JsonElement obj, IReadOnlyList<string> known, string at)
    {
        foreach (var p in obj.EnumerateObject())
            if (!known.Contains(p.Name))
                Log.Warn($"content file \"{path}\": entry \"{at}.{p.Name}\" is not a known identifier; ignored");
    }

    public static void RequireDistinct(ContentReader r, Dictionary<string, string> ids, string at, string suffix)
    {
        // Maps each identifier back to the entry that first used it: with a and b both "x", the
        // fault falls on b and names a.
        var seen = new Dictionary<string, string>();
        foreach (var (name, id) in ids)
            if (!seen.TryAdd(id, name))
                throw r.Fault($"{at}.{name}{suffix}", $"repeats the identifier \"{id}\" of {seen[id]}");
    }

    private JsonElement Get(JsonElement parent, string name, string at)
    {
        // TryGetProperty throws if the parent is not an object. A null value counts as present,
        // leaving its rejection to the caller's kind check.
        if (!parent.TryGetProperty(name, out var e)) throw Fault(Join(at, name), "is missing");
        return e;
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };
}

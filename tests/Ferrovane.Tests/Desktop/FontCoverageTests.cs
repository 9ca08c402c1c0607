/*
 * Collects the game's strings by reflection and checks that the font atlas holds their characters.
 * The test reads the static fields and properties of the types whose names start with Textos, and
 * Colher walks each value down to its strings. The list of strings and the set of visited objects
 * are shared by all those walks.
 */
using System.Collections;
using System.Reflection;
using Ferrovane.Desktop.Render;
using Ferrovane.Game;
using Ferrovane.UI;

namespace Ferrovane.Tests.Desktop;

/// <summary>Every character the game writes on screen is in the font atlas (one outside it draws as a box).</summary>
public sealed class FontCoverageTests
{
    [Fact]
    public void Every_character_of_the_game_s_texts_is_in_the_font_atlas()
    {
        var atlas = new HashSet<int>(UiRenderer.Codepoints);
        var textos = new List<string> { Fantasma.Sinais };
        // Compared by reference, so a shared object is walked once and a cycle ends.
        var vistos = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var tipo in typeof(Textos).Assembly.GetTypes().Where(t => t.Name.StartsWith("Textos", StringComparison.Ordinal)))
            foreach (var m in tipo.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                Colher(m switch
                {
                    FieldInfo f when !f.FieldType.IsGenericTypeDefinition && !tipo.ContainsGenericParameters => f.GetValue(null),
                    PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod is not null && !tipo.ContainsGenericParameters => p.GetValue(null),
                    _ => null,
                }, textos, vistos, 0);

        // Guards against an empty pass: if the reflection stopped finding texts, the check below
        // would succeed on nothing.
        Assert.True(textos.Count > 500, $"only {textos.Count} texts found");
        // Runes keep a surrogate pair together as one code point. Control characters below 32,
        // such as line breaks, are left out, and each missing character is reported once with the
        // first text that uses it.
        var faltam = textos.SelectMany(t => t.EnumerateRunes().Where(r => r.Value >= 32 && !atlas.Contains(r.Value)).Select(r => (r, t)))
            .GroupBy(x => x.r).Select(g => $"U+{g.Key.Value:X4} '{g.Key}' in \"{g.First().t}\"").ToList();
        Assert.True(faltam.Count == 0, string.Join("\n", faltam));
    }

    /// <summary>
    /// Goes at most six levels below the starting value.
    /// </summary>
    private static void Colher(object? v, List<string> textos, HashSet<object> vistos, int fundo)
    {
        if (v is null || fundo > 6) return;
        // Must come before the IEnumerable case, since a string is also a sequence of characters.
        if (v is string s) { textos.Add(s); return; }
        var tipo = v.GetType();
        // Structs are boxed afresh on each read, so the visited set cannot stop them; the depth
        // limit does.
        if (tipo.IsPrimitive || tipo.IsEnum || v is Delegate || !vistos.Add(v)) return;
        if (v is IDictionary d) { foreach (DictionaryEntry e in d) { Colher(e.Key, textos, vistos, fundo + 1); Colher(e.Value, textos, vistos, fundo + 1); } return; }
        if (v is IEnumerable e2) { foreach (var x in e2) Colher(x, textos, vistos, fundo + 1); return; }
        // Library classes are not opened, but value types are, so strings inside tuples are found.
        if (tipo.Namespace?.StartsWith("Ferrovane", StringComparison.Ordinal) != true && !tipo.IsValueType) return;
        foreach (var f in tipo.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            Colher(f.GetValue(v), textos, vistos, fundo + 1);
    }
}

/*
 * Loads the shipped stage table and checks its rules, then spoils copies of it to check the error
 * messages. For a bad table the test parses the shipped JSON, changes one entry, writes the result
 * to a temporary directory and loads it from there. The loader must throw a ContentException whose
 * message names the path and the faulty entry. Each test instance has its own directory, created
 * in the constructor and deleted in Dispose.
 */
using System.Text.Json.Nodes;
using Ferrovane.Content;

namespace Ferrovane.Tests.Course;

/// <summary>The shipped stage table, and bad tables refused with the file, the stage and the entry named.</summary>
public sealed class TabelaEstagiosTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own directory, so tests running at the same time
    /// cannot overwrite each other's stages.json.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ferrovane-stages-" + Guid.NewGuid().ToString("N"));

    public TabelaEstagiosTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_shipped_table_has_thirty_stages_in_three_groups_each_its_own_course()
    {
        var t = TabelaEstagios.Load(TabelaEstagios.DefaultPath);
        Assert.Equal(30, t.Estagios.Count);
        Assert.Equal(Enumerable.Range(1, 30), t.Estagios.Select(e => e.Numero));
        // Integer division maps stages 1 to 10 to group 0, 11 to 20 to group 1 and 21 to 30 to
        // group 2.
        Assert.All(t.Estagios, e => Assert.Equal((e.Numero - 1) / 10, e.Grupo));
        Assert.Equal(30, t.Estagios.Select(e => e.Receita).Distinct().Count());
        Assert.Equal(["0123456", "1023456", "3012456"], t.Estagios.Take(3).Select(e => e.Ordem));
        // Stage 1 stays the gentle first course: short, no bridge, no steep block.
        var um = t.Estagios[0].Receita.Split(',').Skip(1).Select(int.Parse).Select(i => t.Blocos[i]).ToList();
        // The first recipe entry was skipped, so the range of 8 to 14 counts the blocks after it.
        Assert.InRange(um.Count, 8, 14);
        Assert.DoesNotContain(TipoBloco.Ponte, um);
        Assert.DoesNotContain(TipoBloco.SubidaIngreme, um);
        // Destructible bridges start in the middle of each group.
        Assert.All(t.Estagios, e => Assert.Equal((e.Numero - 1) % 10 >= 4 && e.Receita.Split(',').Skip(1).Any(i => t.Blocos[int.Parse(i)] == TipoBloco.Ponte), e.Ponte.Destrutivel));
    }

    /// <summary>
    /// Each row pairs a fault, which selects a case in the switch below, with text the message must
    /// contain. A fault without a matching case would leave the table valid, and the test would
    /// fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "bad json", "line 3" },
        { "unknown block index", "stage 4.recipe\" entry 2 names block 40" },
        { "recipe entry not a number", "stage 9.recipe\" entry 3 \"x\"" },
        { "missing stage", "stage 17\" is missing" },
        { "stage twice", "stage 12\" appears twice" },
        { "bridge too short", "stage 5.bridge\" has its end pieces 2.5 apart, closer than two plank lengths (3)" },
        { "negative count", "stage 8.moneyBags\" must not be negative, found -2" },
        { "negative fuel divisor", "stage 21.fuelDivisor\" must not be negative" },
        { "no finish", "stage 2.recipe\" must end with the finish block" },
        { "unknown block kind", "blocks[3]\" must name a block kind" },
        { "bad configuration order", "stage 6.configOrder\"" },
        { "unknown group", "stage 14.group\"" },
        { "bridge missing", "stage 3.bridge\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_table_names_the_file_the_stage_and_the_entry(string fault, string entry)
    {
        string path = Path.Combine(_dir, "stages.json");
        // Starting from the shipped table keeps everything but the spoiled entry valid, so the
        // error can be pinned to that entry.
        var root = JsonNode.Parse(File.ReadAllText(TabelaEstagios.DefaultPath))!;
        var stages = root["stages"]!.AsArray();
        // Looks a stage up by its number, not its position in the array, and throws if there is
        // none.
        JsonNode Stage(int n) => stages.First(s => (int)s!["stage"]! == n)!;
        string? text = null;
        switch (fault)
        {
            // Broken syntax cannot be held in a JsonNode, so this case supplies raw text; the
            // stray comma sits on its third line, which the message must name.
            case "bad json": text = "{\n  \"blocks\": [\"Inicio\"],\n  \"stages\": [ , ]\n}"; break;
            // Entries are counted from 0, so 40 is entry 2. The recipe still ends in 7, the finish
            // block, so that rule is not broken as well.
            case "unknown block index": Stage(4)["recipe"] = "0,1,40,7"; break;
            case "recipe entry not a number": Stage(9)["recipe"] = "0,1,2,x,7"; break;
            case "missing stage": stages.Remove(Stage(17)); break;
            // Renumbering 13 to 12 also leaves 13 missing, yet the duplicate is what must be
            // reported.
            case "stage twice": Stage(13)["stage"] = 12; break;
            // The ends are measured between centres: a gap of 1.0 plus half a plank of 1.5 on
            // either side is 2.5, below the 3 that two planks need.
            case "bridge too short": Stage(5)["bridge"]!["gap"] = 1.0; break;
            case "negative count": Stage(8)["moneyBags"] = -2; break;
            case "negative fuel divisor": Stage(21)["fuelDivisor"] = -1; break;
            case "no finish": Stage(2)["recipe"] = "0,1,2,3"; break;
            case "unknown block kind": root["blocks"]![3] = "Loop"; break;
            // Seven digits as required, but 0 appears twice and 6 is absent, so it is not a
            // permutation.
            case "bad configuration order": Stage(6)["configOrder"] = "0012345"; break;
            case "unknown group": Stage(14)["group"] = "lua"; break;
            case "bridge missing": Stage(3)!.AsObject().Remove("bridge"); break;
        }
        File.WriteAllText(path, text ?? root.ToJsonString());

        var e = Assert.Throws<ContentException>(() => TabelaEstagios.Load(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(entry, e.Message, StringComparison.Ordinal);
        // The message must fit on one line, even when the cause is a JSON syntax error.
        Assert.DoesNotContain('\n', e.Message);
    }
}

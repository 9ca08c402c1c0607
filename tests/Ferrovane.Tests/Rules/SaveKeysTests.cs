/*
 * Pins the exact text of the keys for stages, configurations, best times and truck purchases, and
 * how a stored integer reads as unlocked or owned. Most expected keys are written out as literals,
 * so a changed format fails here even if the code that builds the keys still agrees with itself.
 * The tests share no state and can run in any order.
 */
using Ferrovane.Game;

namespace Ferrovane.Tests.Rules;

public sealed class SaveKeysTests
{
    [Theory]
    [InlineData(1, "cenario_01")]
    [InlineData(7, "cenario_07")]
    [InlineData(12, "cenario_12")]
    [InlineData(30, "cenario_30")]
    public void Stage_numbers_are_two_digits(int stage, string key) => Assert.Equal(key, SaveKeys.Stage(stage));

    /// <summary>
    /// The stage is padded to two digits but the configuration is not: (7, 1) gives 07 and 1.
    /// </summary>
    [Theory]
    [InlineData(7, 0, "cenario_07_Modo_0")]
    [InlineData(7, 1, "cenario_07_Modo_1")]
    [InlineData(12, 10, "cenario_12_Modo_10")]
    public void Configuration_numbers_are_plain(int stage, int k, string key) =>
        Assert.Equal(key, SaveKeys.Configuration(stage, k));

    [Fact]
    public void Best_time_key_is_the_same_from_the_stage_number_and_from_the_scene_name()
    {
        Assert.Equal("cenario_07_melhor_tempo", SaveKeys.BestTime(7));
        // The stage key doubles as the scene name, so both routes must reach one entry; otherwise
        // a time stored through one could not be read through the other.
        Assert.Equal(SaveKeys.BestTime(7), SaveKeys.BestTimeOfScene(SaveKeys.Stage(7)));
        // A win at build index b writes stage b − 1's time.
        Assert.Equal("cenario_09_melhor_tempo", SaveKeys.BestTime(SaveKeys.StageOfBuildIndex(10)));
        Assert.Equal(31, SaveKeys.BuildIndexOfStage(30));
    }

    [Fact]
    public void Per_truck_keys_append_the_track_or_paint_to_the_name()
    {
        Assert.Equal("Scania", SaveKeys.Owned("Scania"));
        Assert.Equal(
            ["ScaniaVelocidade", "ScaniaMotor", "ScaniaFreio", "ScaniaQuintaRoda", "ScaniaAtritoPneu", "ScaniaMola", "ScaniaAmortecedor", "ScaniaFixadorCarga"],
            new[] { SaveKeys.Velocidade("Scania"), SaveKeys.Motor("Scania"), SaveKeys.Freio("Scania"), SaveKeys.QuintaRoda("Scania"),
                    SaveKeys.AtritoPneu("Scania"), SaveKeys.Mola("Scania"), SaveKeys.Amortecedor("Scania"), SaveKeys.FixadorCarga("Scania") });
        // Covers each UpgradeTrack member, later additions included: the key ends in the member's
        // name, so renaming a member means a different key.
        Assert.Equal(Enum.GetValues<UpgradeTrack>().Select(t => "Scania" + t), Enum.GetValues<UpgradeTrack>().Select(t => SaveKeys.Upgrade("Scania", t)));
        Assert.Equal("Scania_pintura_Comprada3", SaveKeys.PaintBought("Scania", 3));
        Assert.Equal("Scania_pintura_Comprada12", SaveKeys.PaintBought("Scania", 12));
        Assert.Equal("Scania_pinturaID", SaveKeys.PaintChosen("Scania"));
    }

    /// <summary>
    /// 2 and −1 leave a lock closed yet count as owned, so the two predicates are not
    /// interchangeable.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    [InlineData(-1, false, true)]
    public void Locks_open_only_on_exactly_one_while_ownership_takes_any_non_zero(int stored, bool unlocked, bool owned)
    {
        Assert.Equal(unlocked, SaveKeys.IsUnlocked(stored));
        Assert.Equal(owned, SaveKeys.IsOwned(stored));
    }
}

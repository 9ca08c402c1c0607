using System.Globalization;

namespace Ferrovane.Game;

/// <summary>The upgrade tracks of a truck, in shop order; the name is the key suffix.</summary>
public enum UpgradeTrack
{
    Velocidade,
    Motor,
    Freio,
    QuintaRoda,
    AtritoPneu,
    Mola,
    Amortecedor,
    FixadorCarga,
}

/// <summary>
/// Every key of the saved progress. Stage numbers are two digits ("07"); configuration and
/// paint numbers are plain decimals ("1", "12"). Keys are case-sensitive, so they are only
/// ever composed here.
/// </summary>
public static class SaveKeys
{
    public const string Dinheiro = "dinheiro";
    public const string PrimeiraVez = "PrimeiraVez";
    public const string QualityLevel = "QualityLevel";
    public const string SFXVolume = "SFXVolume";
    public const string MusicaVolume = "MusicaVolume";
    public const string CenarioID = "cenarioID";
    public const string CaminhaoID = "CaminhaoID";
    public const string Carga = "carga";
    public const string Tempo = "tempo";
    public const string CargasTotal = "CargasTotal";
    public const string Contador = "Contador";
    public const string Utilizado = "Utilizado";
    /// <summary>1 = the best-run ghost is not shown in play.</summary>
    public const string FantasmaDesligado = "FantasmaDesligado";

    private const string StagePrefix = "cenario_";
    private const string BestTimeSuffix = "_melhor_tempo";

    /// <summary>Courses start at build index 2: stage NN sits at build index NN + 1.</summary>
    public static int StageOfBuildIndex(int buildIndex) => buildIndex - 1;
    public static int BuildIndexOfStage(int stage) => stage + 1;

    /// <summary>"07" for stage 7; the same "00" pattern the key layout has always used.</summary>
    public static string TwoDigits(int stage) => stage.ToString("00", CultureInfo.InvariantCulture);

    private static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"cenario_NN": 1 = stage unlocked. Also the course scene's name.</summary>
    public static string Stage(int stage) => StagePrefix + TwoDigits(stage);

    /// <summary>"cenario_NN_Modo_K": 1 = cargo configuration K of stage NN unlocked.</summary>
    public static string Configuration(int stage, int configuration) =>
        Stage(stage) + "_Modo_" + Plain(configuration);

    /// <summary>"cenario_NN_melhor_tempo": best time in seconds, 0 = none.</summary>
    public static string BestTime(int stage) => Stage(stage) + BestTimeSuffix;

    /// <summary>The best-time key written from a course scene's name; equal to <see cref="BestTime"/> for "cenario_NN".</summary>
    public static string BestTimeOfScene(string sceneName) => sceneName + BestTimeSuffix;

    /// <summary>T: non-zero = truck owned.</summary>
    public static string Owned(string truck) => truck;

    /// <summary>T + track name: the upgrade level of that track.</summary>
    public static string Upgrade(string truck, UpgradeTrack track) => truck + track.ToString();

    public static string Velocidade(string truck) => Upgrade(truck, UpgradeTrack.Velocidade);
    public static string Motor(string truck) => Upgrade(truck, UpgradeTrack.Motor);
    public static string Freio(string truck) => Upgrade(truck, UpgradeTrack.Freio);
    public static string QuintaRoda(string truck) => Upgrade(truck, UpgradeTrack.QuintaRoda);
    public static string AtritoPneu(string truck) => Upgrade(truck, UpgradeTrack.AtritoPneu);
    public static string Mola(string truck) => Upgrade(truck, UpgradeTrack.Mola);
    public static string Amortecedor(string truck) => Upgrade(truck, UpgradeTrack.Amortecedor);
    public static string FixadorCarga(string truck) => Upgrade(truck, UpgradeTrack.FixadorCarga);

    /// <summary>T + "_pintura_Comprada" + i: 1 = paint i bought for truck T.</summary>
    public static string PaintBought(string truck, int paint) => truck + "_pintura_Comprada" + Plain(paint);

    /// <summary>T + "_pinturaID": the paint chosen for truck T.</summary>
    public static string PaintChosen(string truck) => truck + "_pinturaID";

    /// <summary>Stage and configuration locks open only on exactly 1; ownership on any non-zero.</summary>
    public static bool IsUnlocked(int storedValue) => storedValue == 1;
    public static bool IsOwned(int storedValue) => storedValue != 0;
}

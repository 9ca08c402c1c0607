namespace Ferrovane.Game;

/// <summary>Entries of the outcome message table, in table order.</summary>
public enum OutcomeMessage
{
    Overturned = 0,
    OutOfFuel = 1,
    ForgotTrailer = 2,
    NoCargoDelivered = 3,
    Won = 4,
    NewRecord = 5,
    FellOff = 6,
    CargoBroken = 7,
}

/// <summary>Achievement for finishing the last stage of a group of ten.</summary>
public enum GroupAchievement
{
    None,
    TheRiver,
    Canyon,
    Cordilheira,
}

/// <summary>What the loss routine sees when it is called.</summary>
public readonly record struct LossFlags(
    bool Capotado,
    float Combustivel,
    bool ChegouNoDestino,
    bool Engatado,
    int CargasEntregue,
    float DanoValor,
    float DanoMaximo,
    bool EstouCaindo);

/// <summary>The message to show (none: only the game-over event is posted) and whether the stage is now lost.</summary>
public readonly record struct LossOutcome(OutcomeMessage? Message, bool SetsPerdeu);

/// <summary>The stage clock after one frame.</summary>
public readonly record struct TimerStep(bool Acelerou, float Tempo, bool ShowsClock);

/// <summary>Stage end: payout, unlocks, records, loss reasons; and the stage clock.</summary>
public static class OutcomeRules
{
    /// <summary>Configuration unlock needs the damage bar at or below this absolute value.</summary>
    public const float ConfigurationDamageLimit = 5f;

    /// <summary>Reward − loss + bonus while the loss is below the reward; otherwise nothing, bonus included.</summary>
    public static int Payout(int recompensa, int prejuizo, int bonus)
    {
        if (recompensa <= prejuizo)
            return 0;
        long total = (long)recompensa - prejuizo + bonus;
        return total <= 0 ? 0 : total >= int.MaxValue ? int.MaxValue : (int)total;
    }

    /// <summary>At least one piece delivered wins; none loses.</summary>
    public static bool IsWin(int cargasEntregue) => cargasEntregue != 0;

    /// <summary>
    /// The next stage opens when there is one (b &lt; scene count − 1) and the damage stayed within
    /// the tolerance fraction of the bar.
    /// </summary>
    public static bool OpensNextStage(int buildIndex, int sceneCount, float danoValor, float danoMaximo, float toleranciaDano) =>
        HasNextStage(buildIndex, sceneCount) && danoValor <= danoMaximo * toleranciaDano;

    /// <summary>A further course exists after the one at this build index.</summary>
    public static bool HasNextStage(int buildIndex, int sceneCount) => buildIndex < sceneCount - 1;

    /// <summary>The next cargo configuration opens on almost no damage (an absolute 5, not a fraction).</summary>
    public static bool OpensNextConfiguration(float danoValor) => danoValor <= ConfigurationDamageLimit;

    /// <summary>Best times are kept only for courses (build index 2 and up).</summary>
    public static bool KeepsBestTime(int buildIndex) => buildIndex >= 2;

    /// <summary>A stored 0 means no record yet; an equal time is not a record.</summary>
    public static bool IsNewRecord(float tempo, float melhorTempo) => melhorTempo == 0f || tempo < melhorTempo;

    public static OutcomeMessage WinMessage(bool newRecord) => newRecord ? OutcomeMessage.NewRecord : OutcomeMessage.Won;

    /// <summary>The main menu shows a best-time label only for a stored time.</summary>
    public static bool ShowsBestTime(float melhorTempo) => melhorTempo != 0f;

    /// <summary>Leaderboards take whole seconds, truncated toward zero.</summary>
    public static long LeaderboardScore(float tempo)
    {
        if (float.IsNaN(tempo))
            return 0;
        double t = Math.Truncate((double)tempo);
        return t >= long.MaxValue ? long.MaxValue : t <= long.MinValue ? long.MinValue : (long)t;
    }

    /// <summary>Event increments are unsigned counts; seconds are truncated, anything below 0 counts 0.</summary>
    public static uint EventCount(float value)
    {
        if (!(value > 0f))
            return 0;
        return value >= uint.MaxValue ? uint.MaxValue : (uint)value;
    }

    public static uint EventCount(int value) => value <= 0 ? 0u : (uint)value;

    /// <summary>Stages at build index 11, 21 and 31 close a group of ten.</summary>
    public static GroupAchievement GroupCompleted(int cenarioID) => cenarioID switch
    {
        11 => GroupAchievement.TheRiver,
        21 => GroupAchievement.Canyon,
        31 => GroupAchievement.Cordilheira,
        _ => GroupAchievement.None,
    };

    /// <summary>A win without any loss earns the extreme-driver achievement.</summary>
    public static bool ExtremeDriver(int prejuizo) => prejuizo == 0;

    /// <summary>
    /// The loss reasons, tested in order; a later reason that holds overwrites the message of an
    /// earlier one, while the "lost" flag is set by any reason except the empty tank.
    /// </summary>
    public static LossOutcome Loss(in LossFlags f)
    {
        OutcomeMessage? message = null;
        bool perdeu = false;

        if (f.Capotado && !f.ChegouNoDestino)
        {
            message = OutcomeMessage.Overturned;
            perdeu = true;
        }
        // An empty tank only warns: a fuel can reached by creeping on brings play back.
        if (f.Combustivel == 0f && !f.ChegouNoDestino)
            message = OutcomeMessage.OutOfFuel;
        if (!f.Engatado && !f.Capotado && f.ChegouNoDestino)
        {
            message = OutcomeMessage.ForgotTrailer;
            perdeu = true;
        }
        if (f.Engatado && f.CargasEntregue == 0 && f.ChegouNoDestino)
        {
            message = OutcomeMessage.NoCargoDelivered;
            perdeu = true;
        }
        // The bar clamps at its maximum, so "full" is reaching it.
        if (f.CargasEntregue == 0 && !f.ChegouNoDestino && f.DanoValor >= f.DanoMaximo)
        {
            message = OutcomeMessage.CargoBroken;
            perdeu = true;
        }
        if (f.EstouCaindo)
        {
            message = OutcomeMessage.FellOff;
            perdeu = true;
        }
        return new LossOutcome(message, perdeu);
    }

    /// <summary>The clock runs only in a course (2 ≤ b ≤ scene count) before a win.</summary>
    public static bool TimerActive(bool venceu, int buildIndex, int sceneCount) =>
        !venceu && buildIndex >= 2 && buildIndex <= sceneCount;

    /// <summary>
    /// One frame of the stage clock: the first accelerate or reverse starts it (the brake alone
    /// does not), and it adds the scaled frame time from then on. Outside a running course the
    /// start flag is cleared and the clock label is not written.
    /// </summary>
    public static TimerStep Timer(bool venceu, int buildIndex, int sceneCount, bool acelerou, bool acelerar, bool machaRe, float tempo, float deltaTime)
    {
        if (!TimerActive(venceu, buildIndex, sceneCount))
            return new TimerStep(false, tempo, false);
        acelerou |= acelerar || machaRe;
        return new TimerStep(acelerou, acelerou ? tempo + deltaTime : tempo, true);
    }
}

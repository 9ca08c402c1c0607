namespace Ferrovane.Game;

/// <summary>
/// How the built-in driver drives: the careful one takes every bend at a speed the load can bear;
/// the novice makes a new player's mistakes; the reckless one drives flat out with the turbo on;
/// the floored one holds the accelerator down all the way (no turbo, no lift) and brakes only past the finish.
/// </summary>
public enum PerfilPiloto { Cuidadoso, Novato, Imprudente, PeEmbaixo }

public static class PerfisPiloto
{
    /// <summary>The names used on the command line and in the outcome line.</summary>
    public static readonly string[] Nomes = ["careful", "novice", "reckless", "floored"];

    public static string Nome(PerfilPiloto p) => Nomes[(int)p];

    public static PerfilPiloto? Ler(string? nome)
    {
        int i = Array.IndexOf(Nomes, nome?.Trim().ToLowerInvariant());
        return i < 0 ? null : (PerfilPiloto)i;
    }
}

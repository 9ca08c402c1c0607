using Ferrovane.Platform.Render;

namespace Ferrovane.Content;

/// <summary>The look and road surface of one group of stages.</summary>
public sealed class Paleta
{
    public required string Nome { get; init; }
    /// <summary>Surface tag of the road collider: "Asfalto", "Terra" or "Neve".</summary>
    public required string Superficie { get; init; }
    public required float Atrito { get; init; }
    /// <summary>Asphalt gets painted lines; earth and snow get tyre ruts instead.</summary>
    public required bool Linhas { get; init; }
    public required Color Pista { get; init; }
    public required Color Marca { get; init; }     // centre line, or the ruts
    public required Color Borda { get; init; }     // edge lines
    public required Color Acostamento { get; init; }
    public required Color Margem { get; init; }    // top band of the banks
    public required Color Encosta { get; init; }
    public required Color Fundo { get; init; }
    public required Color Poste { get; init; }
    public required Color Refletor { get; init; }
    public required Color Trilho { get; init; }
    public required Color Chao { get; init; }
    public required Color Agua { get; init; }
    public required Color Relevo { get; init; }    // hills, mesas or mountains
    public required Color Cume { get; init; }      // their tops
    public required Color Bruma { get; init; }     // far layers fade toward this
    public required Color Copa { get; init; }      // trees or rocks near the river
    public required Color Tronco { get; init; }

    // The group's light: sky gradient, ambient, fog and sun.
    public required Color CeuZenite { get; init; }
    public required Color CeuHorizonte { get; init; }
    public required Color AmbienteCeu { get; init; }
    public required Color AmbienteChao { get; init; }
    public required Color Sol { get; init; }
    public required float IntensidadeSol { get; init; }
    public required float NevoaInicio { get; init; }
    public required float NevoaFim { get; init; }

    /// <summary>One vertex-coloured material for everything static of this group.</summary>
    public Material Material { get; } = new("road") { Color = Color.White };

    public override string ToString() => Nome;
}

/// <summary>The three groups: the river (asphalt), the canyon (earth) and the mountain range (snow).</summary>
public static class Paletas
{
    public static readonly Paleta Rio = new()
    {
        Nome = "rio", Superficie = "Asfalto", Atrito = 0.8f, Linhas = true,
        Pista = new(0.23f, 0.24f, 0.26f), Marca = new(0.96f, 0.78f, 0.12f), Borda = new(0.93f, 0.93f, 0.9f),
        Acostamento = new(0.45f, 0.43f, 0.38f), Margem = new(0.36f, 0.63f, 0.25f), Encosta = new(0.47f, 0.36f, 0.23f),
        Fundo = new(0.33f, 0.27f, 0.2f), Poste = new(0.95f, 0.95f, 0.93f), Refletor = new(0.9f, 0.12f, 0.1f),
        Trilho = new(0.72f, 0.74f, 0.77f), Chao = new(0.34f, 0.57f, 0.26f), Agua = new(0.2f, 0.46f, 0.78f),
        Relevo = new(0.3f, 0.52f, 0.26f), Cume = new(0.38f, 0.6f, 0.3f), Bruma = new(0.56f, 0.68f, 0.86f),
        Copa = new(0.33f, 0.58f, 0.24f), Tronco = new(0.42f, 0.3f, 0.19f),
        // A soft summer morning by the water.
        CeuZenite = new(0.30f, 0.55f, 0.86f), CeuHorizonte = new(0.80f, 0.88f, 0.95f),
        AmbienteCeu = new(0.50f, 0.58f, 0.72f), AmbienteChao = new(0.36f, 0.34f, 0.25f),
        Sol = new(1f, 0.95f, 0.84f), IntensidadeSol = 1.1f, NevoaInicio = 140f, NevoaFim = 950f,
    };

    public static readonly Paleta Canion = new()
    {
        Nome = "canion", Superficie = "Terra", Atrito = 0.7f, Linhas = false,
        Pista = new(0.74f, 0.54f, 0.31f), Marca = new(0.56f, 0.39f, 0.22f), Borda = new(0.74f, 0.54f, 0.31f),
        Acostamento = new(0.66f, 0.46f, 0.28f), Margem = new(0.72f, 0.35f, 0.2f), Encosta = new(0.63f, 0.29f, 0.17f),
        Fundo = new(0.48f, 0.21f, 0.13f), Poste = new(0.47f, 0.32f, 0.19f), Refletor = new(0.98f, 0.55f, 0.1f),
        Trilho = new(0.5f, 0.35f, 0.22f), Chao = new(0.8f, 0.52f, 0.31f), Agua = new(0.62f, 0.44f, 0.3f),
        Relevo = new(0.77f, 0.36f, 0.2f), Cume = new(0.86f, 0.5f, 0.27f), Bruma = new(0.58f, 0.58f, 0.74f),
        Copa = new(0.6f, 0.32f, 0.2f), Tronco = new(0.5f, 0.3f, 0.18f),
        // Hot, hard afternoon light through dusty air.
        CeuZenite = new(0.20f, 0.40f, 0.74f), CeuHorizonte = new(0.91f, 0.80f, 0.66f),
        AmbienteCeu = new(0.58f, 0.52f, 0.50f), AmbienteChao = new(0.48f, 0.30f, 0.20f),
        Sol = new(1f, 0.86f, 0.66f), IntensidadeSol = 1.2f, NevoaInicio = 90f, NevoaFim = 760f,
    };

    public static readonly Paleta Montanha = new()
    {
        Nome = "montanha", Superficie = "Neve", Atrito = 0.5f, Linhas = false,
        // Packed snow on the road with darker tyre tracks, fresh snow on the shoulders; the banks are rock.
        Pista = new(0.78f, 0.82f, 0.88f), Marca = new(0.55f, 0.58f, 0.65f), Borda = new(0.78f, 0.82f, 0.88f),
        Acostamento = new(0.94f, 0.96f, 1f), Margem = new(0.95f, 0.97f, 1f), Encosta = new(0.45f, 0.41f, 0.38f),
        Fundo = new(0.34f, 0.32f, 0.31f), Poste = new(0.96f, 0.46f, 0.1f), Refletor = new(0.15f, 0.15f, 0.17f),
        Trilho = new(0.62f, 0.62f, 0.64f), Chao = new(0.86f, 0.89f, 0.95f), Agua = new(0.62f, 0.76f, 0.88f),
        Relevo = new(0.50f, 0.44f, 0.39f), Cume = new(0.95f, 0.96f, 0.99f), Bruma = new(0.46f, 0.54f, 0.70f),
        Copa = new(0.10f, 0.25f, 0.17f), Tronco = new(0.33f, 0.23f, 0.16f),
        // Cold, clear light: a deep sky, a bluish ambient and a white sun; the haze only far out.
        CeuZenite = new(0.14f, 0.30f, 0.62f), CeuHorizonte = new(0.70f, 0.79f, 0.90f),
        AmbienteCeu = new(0.44f, 0.50f, 0.62f), AmbienteChao = new(0.30f, 0.30f, 0.33f),
        Sol = new(1f, 0.98f, 0.94f), IntensidadeSol = 1.05f, NevoaInicio = 260f, NevoaFim = 1150f,
    };

    /// <summary>The three groups in stage order.</summary>
    public static IReadOnlyList<Paleta> Todas => [Rio, Canion, Montanha];

    /// <summary>Group 0 the river, 1 the canyon, 2 the mountains.</summary>
    public static Paleta DoGrupo(int grupo) => Todas[Math.Clamp(grupo, 0, 2)];

    /// <summary>Stages 1–10 are the river, 11–20 the canyon, 21–30 the mountains.</summary>
    public static Paleta DoEstagio(int estagio) => DoGrupo(TabelaEstagios.Current.Estagio(estagio).Grupo);
}

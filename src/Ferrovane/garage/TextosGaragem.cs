/*
 * Holds one immutable set of captions per language as a positional record, with four ready-made
 * instances shared by the callers. Atual asks Textos for the player's language and Para maps that
 * to an instance. The ads card takes Atual once when it opens and keeps that set until it closes,
 * so its title, text and countdown stay in one language.
 */
using Ferrovane.UI;

namespace Ferrovane.Garage;

/// <summary>The garage's and the ads cards' own captions, in the four languages.</summary>
public sealed record TextosGaragem(
    string AVenda,
    string Comprar,
    string Nivel,
    string Pintura,
    string CorPadrao,
    string Adesivo,
    string Intervalo,
    string Patrocinador,
    string PularEm,
    string Pular,
    string Dobrar,
    string DobrarTexto,
    string GanharDinheiro,
    string GanharDinheiroTexto,
    string RecompensaEm,
    string Recebido)
{
    /// <summary>
    /// English is the default arm, so Lingua.Ingles and a language added later without its own arm
    /// both get the English set.
    /// </summary>
    public static TextosGaragem Para(Lingua lingua) => lingua switch
    {
        Lingua.Portugues => Portugues,
        Lingua.Espanhol => Espanhol,
        Lingua.Frances => Frances,
        _ => Ingles,
    };

    /// <summary>
    /// Worked out on each read, so a language change shows at the next read; a null language means
    /// English.
    /// </summary>
    public static TextosGaragem Atual => Para(Textos.LinguaDoJogador() ?? Lingua.Ingles);

    /// <summary>
    /// The arguments are positional and all strings, so the compiler can't catch two swapped
    /// captions. PularEm and RecompensaEm must keep {0}, which the ads card fills with whole
    /// seconds.
    /// </summary>
    public static readonly TextosGaragem Portugues = new(
        "À venda", "Comprar", "Nível", "Pintura", "Cor de fábrica", "Adesivo",
        "Intervalo do patrocinador", "Ferrovane Peças & Pneus: tudo para a estrada", "Pular em {0}", "Pular",
        "Assista e dobre o pagamento", "Dobrar pagamento", "Assista e ganhe dinheiro", "Ganhar dinheiro",
        "Recompensa em {0}", "Recompensa recebida!");

    public static readonly TextosGaragem Ingles = new(
        "For sale", "Buy", "Level", "Paint", "Factory colour", "Sticker",
        "Sponsor break", "Ferrovane Parts & Tyres: everything for the road", "Skip in {0}", "Skip",
        "Watch to double your payout", "Double payout", "Watch for money", "Watch for money",
        "Reward in {0}", "Reward received!");

    public static readonly TextosGaragem Espanhol = new(
        "En venta", "Comprar", "Nivel", "Pintura", "Color de fábrica", "Adhesivo",
        "Pausa del patrocinador", "Ferrovane Piezas y Neumáticos: todo para la carretera", "Saltar en {0}", "Saltar",
        "Mira y duplica tu pago", "Duplicar pago", "Mira y gana dinero", "Ganar dinero",
        "Recompensa en {0}", "¡Recompensa recibida!");

    public static readonly TextosGaragem Frances = new(
        "À vendre", "Acheter", "Niveau", "Peinture", "Couleur d'usine", "Autocollant",
        "Pause du sponsor", "Ferrovane Pièces & Pneus : tout pour la route", "Passer dans {0}", "Passer",
        "Regardez pour doubler vos gains", "Doubler les gains", "Regardez pour gagner de l'argent", "Gagner de l'argent",
        "Récompense dans {0}", "Récompense reçue !");
}

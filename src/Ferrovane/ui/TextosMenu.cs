/*
 * Holds one immutable set of menu captions per language and picks between them. Para maps a Lingua
 * to one of four prebuilt static instances, so callers share the same object and nothing is built
 * per call. Reboque then works on the chosen instance, turning a trailer operation name into that
 * language's caption. A new caption needs a constructor parameter and a value at the same position
 * in all four tables.
 */
namespace Ferrovane.UI;

/// <summary>The menu scene's own captions beyond the language component's labels, in the four languages.</summary>
public sealed record TextosMenu(
    string Titulo,
    string Dinheiro,
    string Som,
    string Configuracoes,
    string Conquistas,
    string Placares,
    string Sair,
    string Voltar,
    string Fechar,
    string EscolhaCenario,
    string EscolhaCarga,
    string[] Grupos,
    string Simples,
    string Bitrem,
    string Longo,
    string Pecas,
    string EmBreve,
    string EmBreveTexto,
    string Qualidade,
    string Bloqueado,
    string Progresso,
    string SemTempo,
    string MelhorTempo,
    string Estagio,
    string DinheiroInsuficienteTexto,
    string Cancelar,
    string Desbloqueado)
{
    /// <summary>
    /// Any value without its own arm, including one added to Lingua later, gets the English set
    /// instead of throwing.
    /// </summary>
    public static TextosMenu Para(Lingua lingua) => lingua switch
    {
        Lingua.Portugues => Portugues,
        Lingua.Espanhol => Espanhol,
        Lingua.Frances => Frances,
        _ => Ingles,
    };

    /// <summary>
    /// Arguments bind by position and nearly all are strings, so two swapped captions still compile
    /// and only show up as wrong text on screen. Grupos is the twelfth argument; its three names
    /// keep the same order in each language, so an index means the same group everywhere.
    /// </summary>
    public static readonly TextosMenu Portugues = new(
        "FERROVANE", "Dinheiro", "Som", "Configurações", "Conquistas", "Placares", "Sair", "Voltar", "Fechar",
        "Escolha o cenário", "Escolha a carga", ["O Rio", "Cânion", "Cordilheira"],
        "Semirreboque", "Bitrem", "Carga longa", "Peças", "Em breve",
        "Esta oficina abre em uma próxima versão.", "Qualidade gráfica", "Bloqueado", "Progresso",
        "sem tempo", "Melhor tempo", "Fase", "Você não tem dinheiro suficiente para isso.", "Cancelar", "Desbloqueada");

    /// <summary>
    /// Also the fallback set of Para, so it must stay complete.
    /// </summary>
    public static readonly TextosMenu Ingles = new(
        "FERROVANE", "Money", "Sound", "Settings", "Achievements", "Leaderboards", "Quit", "Back", "Close",
        "Choose a scenario", "Choose your cargo", ["The River", "Canyon", "Mountain Range"],
        "Semi-trailer", "B-double", "Long load", "Pieces", "Coming soon",
        "This workshop opens in a coming version.", "Graphics quality", "Locked", "Progress",
        "no time yet", "Best time", "Stage", "You do not have enough money for that.", "Cancel", "Unlocked");

    /// <summary>
    /// The array in Grupos stays writable although the record is not: changing an element here
    /// would alter it for every holder of this instance.
    /// </summary>
    public static readonly TextosMenu Espanhol = new(
        "FERROVANE", "Dinero", "Sonido", "Ajustes", "Logros", "Clasificaciones", "Salir", "Volver", "Cerrar",
        "Elige un escenario", "Elige la carga", ["El Río", "Cañón", "Cordillera"],
        "Semirremolque", "Bitren", "Carga larga", "Piezas", "Próximamente",
        "Este taller abre en una próxima versión.", "Calidad gráfica", "Bloqueado", "Progreso",
        "sin tiempo", "Mejor tiempo", "Fase", "No tienes suficiente dinero para eso.", "Cancelar", "Desbloqueado");

    /// <summary>
    /// Reboque("ModoBitrem") on this set gives "Train double", while an unrecognised name falls
    /// through to Simples, "Semi-remorque".
    /// </summary>
    public static readonly TextosMenu Frances = new(
        "FERROVANE", "Argent", "Son", "Réglages", "Succès", "Classements", "Quitter", "Retour", "Fermer",
        "Choisissez un scénario", "Choisissez la cargaison", ["La Rivière", "Canyon", "Cordillère"],
        "Semi-remorque", "Train double", "Charge longue", "Pièces", "Bientôt",
        "Cet atelier ouvrira dans une prochaine version.", "Qualité graphique", "Verrouillé", "Progression",
        "pas encore de temps", "Meilleur temps", "Étape", "Vous n'avez pas assez d'argent pour cela.", "Annuler", "Débloqué");

    /// <summary>The caption of a trailer kind operation name.</summary>
    public string Reboque(string operacao) => operacao switch
    {
        "ModoBitrem" => Bitrem,
        "ModoLongoPaEolica" => Longo,
        _ => Simples,
    };
}

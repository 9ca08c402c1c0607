/*
 * Holds the game's notice texts as one immutable-reference record per language, built once when
 * the type is initialised and shared by every caller. DoJogador asks Textos which language the
 * player uses, replaces null with English, and hands over to Para, which picks one of the four
 * instances. The instance then gives its texts through its properties, while Qualidade guards the
 * index into the level names. Some texts carry {0} and {1} as literal placeholders, so they need
 * formatting with values before they read properly. The four instances must stay parallel: same
 * argument order, same placeholders, same dictionary keys.
 */
namespace Ferrovane.UI;

/// <summary>
/// Texts the game shows beyond the labels of the language component, in the four languages: the
/// short notices of play (coupled, trailer lost, cargo lost), the fuel caption, why a win left
/// something locked, what opens a locked stage or cargo, the quality level names, and the names
/// and descriptions of the achievements and leaderboards.
/// </summary>
public sealed record TextosAvisos(
    string Engatado,
    string ReboqueSoltou,
    string CargaPerdida,
    string Combustivel,
    string ConfiguracaoBloqueada,
    string FaseBloqueada,
    string AbreFase,
    string AbreConfiguracao,
    string[] Qualidades,
    string ReiDasEntregas,
    IReadOnlyDictionary<string, (string nome, string descricao)> Conquistas)
{
    /// <summary>
    /// English has no arm of its own: Lingua.Ingles and any undefined enum value both reach the
    /// last arm, so the switch never throws for an unknown language. A fifth language added to the
    /// enum would silently show English until it gets an arm and an instance here.
    /// </summary>
    public static TextosAvisos Para(Lingua lingua) => lingua switch
    {
        Lingua.Portugues => Portugues,
        Lingua.Espanhol => Espanhol,
        Lingua.Frances => Frances,
        _ => Ingles,
    };

    /// <summary>The texts of the player's language (English for any other).</summary>
    public static TextosAvisos DoJogador() => Para(Textos.LinguaDoJogador() ?? Lingua.Ingles);

    /// <summary>The name of quality level <paramref name="nivel"/>, or null past the list.</summary>
    public string? Qualidade(int nivel) => nivel >= 0 && nivel < Qualidades.Length ? Qualidades[nivel] : null;

    /// <summary>
    /// Arguments are matched to the record's parameters by position, and the first eight are all
    /// strings, so two swapped texts still compile and simply show in the wrong place. The fifth
    /// text concerns the next cargo and the sixth the next stage; in both, {0} is the damage
    /// reached and {1} the limit. In the seventh {0} is a stage number, in the eighth a damage
    /// limit. The level names are indexed from zero: Qualidade(0) gives "Mínimo", Qualidade(4)
    /// "Ultra", and Qualidade(5) null.
    /// </summary>
    public static readonly TextosAvisos Portugues = new(
        "Engatado!",
        "A carreta se soltou!",
        "Uma carga caiu na estrada!",
        "Combustível",
        "A próxima carga continua bloqueada: dano {0} acima do limite de {1}.",
        "A próxima fase continua bloqueada: dano {0} acima do limite de {1}.",
        "Vença a fase {0} com o dano abaixo da marca para abrir esta fase.",
        "Vença a carga anterior da lista com dano de até {0} para abrir esta.",
        ["Mínimo", "Baixo", "Médio", "Alto", "Ultra"],
        "Rei das Entregas",
        new Dictionary<string, (string, string)>
        {
            // Each key maps to a pair read by position: name first, description second. The same
            // thirteen keys appear in all four languages and must match to the letter, because the
            // lookup is exact and case-sensitive; keep their spelling as it stands, even where it
            // differs from the displayed words. A key missing from one language compiles and fails
            // only when looked up there, and a key repeated in this initialiser overwrites the
            // earlier pair without an error.
            ["achievement_dirija_a_primeira_vez"] = ("Primeira viagem", "Dirija pela primeira vez."),
            ["achievement_entregue_2_contineres"] = ("Entregue 2 cargas", "Entregue 2 cargas ao todo."),
            ["achievement_entregue_10_contineres"] = ("Entregue 10 cargas", "Entregue 10 cargas ao todo."),
            ["achievement_entregue_50_contineres"] = ("Entregue 50 cargas", "Entregue 50 cargas ao todo."),
            ["achievement_entregue_100_contineres"] = ("Entregue 100 cargas", "Entregue 100 cargas ao todo."),
            ["achievement_entregue_500_contineres"] = ("Entregue 500 cargas", "Entregue 500 cargas ao todo."),
            ["achievement_entregue_1000_contineres"] = ("Entregue 1000 cargas", "Entregue 1000 cargas ao todo."),
            ["achievement_complete_o_cenrio_the_river"] = ("Complete O Rio", "Vença a última fase de O Rio (fase 10)."),
            ["achievement_complete_o_cenrio_canyon"] = ("Complete Cânion", "Vença a última fase de Cânion (fase 20)."),
            ["achievement_complete_o_cenrio_cordilheira"] = ("Complete Cordilheira", "Vença a última fase de Cordilheira (fase 30)."),
            ["achievement_extreme_driver"] = ("Motorista extremo", "Vença uma fase sem nenhum prejuízo."),
            ["achievement_apaixonado_por_caminho"] = ("Apaixonado por caminhão", "Compre um caminhão."),
            ["achievement_mestre_do_tuning"] = ("Mestre do tuning", "Complete as oito melhorias de um caminhão."),
        });

    /// <summary>
    /// Doubles as the fallback for a player whose language is not among the four, so a text missing
    /// here would be missing for those players too. With damage 12 and limit 10, formatting the
    /// fifth text gives "The next cargo stays locked: damage 12 is above its limit of 10."
    /// </summary>
    public static readonly TextosAvisos Ingles = new(
        "Coupled!",
        "The trailer broke away!",
        "A piece of cargo fell on the road!",
        "Fuel",
        "The next cargo stays locked: damage {0} is above its limit of {1}.",
        "The next stage stays locked: damage {0} is above its limit of {1}.",
        "Win stage {0} with the damage below the marker to open this stage.",
        "Win the cargo before this one in the list with damage of {0} or less to open it.",
        ["Minimum", "Low", "Medium", "High", "Ultra"],
        "King of Deliveries",
        new Dictionary<string, (string, string)>
        {
            // The delivery totals, the closing stages 10, 20 and 30 and the eight upgrades are
            // written out as words and digits, not computed from game data. If one of those rules
            // changes, the description has to be edited by hand here and in the other three
            // languages.
            ["achievement_dirija_a_primeira_vez"] = ("First drive", "Drive for the first time."),
            ["achievement_entregue_2_contineres"] = ("Deliver 2 loads", "Deliver 2 pieces of cargo in all."),
            ["achievement_entregue_10_contineres"] = ("Deliver 10 loads", "Deliver 10 pieces of cargo in all."),
            ["achievement_entregue_50_contineres"] = ("Deliver 50 loads", "Deliver 50 pieces of cargo in all."),
            ["achievement_entregue_100_contineres"] = ("Deliver 100 loads", "Deliver 100 pieces of cargo in all."),
            ["achievement_entregue_500_contineres"] = ("Deliver 500 loads", "Deliver 500 pieces of cargo in all."),
            ["achievement_entregue_1000_contineres"] = ("Deliver 1000 loads", "Deliver 1000 pieces of cargo in all."),
            ["achievement_complete_o_cenrio_the_river"] = ("Complete The River", "Win the last stage of The River (stage 10)."),
            ["achievement_complete_o_cenrio_canyon"] = ("Complete Canyon", "Win the last stage of Canyon (stage 20)."),
            ["achievement_complete_o_cenrio_cordilheira"] = ("Complete Mountain Range", "Win the last stage of Mountain Range (stage 30)."),
            ["achievement_extreme_driver"] = ("Extreme Driver", "Win a stage without any loss."),
            ["achievement_apaixonado_por_caminho"] = ("Truck Lover", "Buy a truck."),
            ["achievement_mestre_do_tuning"] = ("Tuning Master", "Complete all eight upgrades of a truck."),
        });

    /// <summary>
    /// The cargo texts complement each other at the limit: the fifth speaks of damage above it, the
    /// eighth of damage equal to it or less. With a limit of 10, damage 10 opens the next cargo by
    /// this wording and 11 leaves it locked. Keep that boundary when rewording.
    /// </summary>
    public static readonly TextosAvisos Espanhol = new(
        "¡Enganchado!",
        "¡El remolque se soltó!",
        "¡Una carga cayó a la carretera!",
        "Combustible",
        "La próxima carga sigue bloqueada: daño {0} por encima de su límite de {1}.",
        "La próxima fase sigue bloqueada: daño {0} por encima de su límite de {1}.",
        "Gana la fase {0} con el daño por debajo de la marca para abrir esta fase.",
        "Gana la carga anterior de la lista con un daño de {0} o menos para abrir esta.",
        ["Mínimo", "Bajo", "Medio", "Alto", "Ultra"],
        "Rey de las Entregas",
        new Dictionary<string, (string, string)>
        {
            // Scenery names are translated inside the texts ("El Río", "Cañón", "Cordillera")
            // while the keys stay the same, so renaming a scenery means changing both halves of
            // its pair and never the key.
            ["achievement_dirija_a_primeira_vez"] = ("Primer viaje", "Conduce por primera vez."),
            ["achievement_entregue_2_contineres"] = ("Entrega 2 cargas", "Entrega 2 cargas en total."),
            ["achievement_entregue_10_contineres"] = ("Entrega 10 cargas", "Entrega 10 cargas en total."),
            ["achievement_entregue_50_contineres"] = ("Entrega 50 cargas", "Entrega 50 cargas en total."),
            ["achievement_entregue_100_contineres"] = ("Entrega 100 cargas", "Entrega 100 cargas en total."),
            ["achievement_entregue_500_contineres"] = ("Entrega 500 cargas", "Entrega 500 cargas en total."),
            ["achievement_entregue_1000_contineres"] = ("Entrega 1000 cargas", "Entrega 1000 cargas en total."),
            ["achievement_complete_o_cenrio_the_river"] = ("Completa El Río", "Gana la última fase de El Río (fase 10)."),
            ["achievement_complete_o_cenrio_canyon"] = ("Completa Cañón", "Gana la última fase de Cañón (fase 20)."),
            ["achievement_complete_o_cenrio_cordilheira"] = ("Completa Cordillera", "Gana la última fase de Cordillera (fase 30)."),
            ["achievement_extreme_driver"] = ("Conductor extremo", "Gana una fase sin ninguna pérdida."),
            ["achievement_apaixonado_por_caminho"] = ("Amante de los camiones", "Compra un camión."),
            ["achievement_mestre_do_tuning"] = ("Maestro del tuning", "Completa las ocho mejoras de un camión."),
        });

    /// <summary>
    /// French spacing puts a space before "!" and ":", so these texts are not typed like the
    /// Spanish or English ones. The placeholders keep the same numbers and meanings as in the other
    /// languages, whatever the word order of the sentence, because the values are supplied by
    /// number.
    /// </summary>
    public static readonly TextosAvisos Frances = new(
        "Attelé !",
        "La remorque s'est détachée !",
        "Une pièce de cargaison est tombée sur la route !",
        "Carburant",
        "La cargaison suivante reste verrouillée : dégâts {0} au-dessus de sa limite de {1}.",
        "L'étape suivante reste verrouillée : dégâts {0} au-dessus de sa limite de {1}.",
        "Gagnez l'étape {0} avec des dégâts sous le repère pour ouvrir cette étape.",
        "Gagnez la cargaison précédente de la liste avec des dégâts de {0} au plus pour ouvrir celle-ci.",
        ["Minimum", "Basse", "Moyenne", "Haute", "Ultra"],
        "Roi des Livraisons",
        new Dictionary<string, (string, string)>
        {
            // Last of the four parallel tables: a new achievement needs its entry here as well as
            // in the other three. Name and description are both plain strings, so swapping them
            // within a pair is not caught by the compiler.
            ["achievement_dirija_a_primeira_vez"] = ("Premier trajet", "Conduisez pour la première fois."),
            ["achievement_entregue_2_contineres"] = ("Livrez 2 charges", "Livrez 2 pièces de cargaison au total."),
            ["achievement_entregue_10_contineres"] = ("Livrez 10 charges", "Livrez 10 pièces de cargaison au total."),
            ["achievement_entregue_50_contineres"] = ("Livrez 50 charges", "Livrez 50 pièces de cargaison au total."),
            ["achievement_entregue_100_contineres"] = ("Livrez 100 charges", "Livrez 100 pièces de cargaison au total."),
            ["achievement_entregue_500_contineres"] = ("Livrez 500 charges", "Livrez 500 pièces de cargaison au total."),
            ["achievement_entregue_1000_contineres"] = ("Livrez 1000 charges", "Livrez 1000 pièces de cargaison au total."),
            ["achievement_complete_o_cenrio_the_river"] = ("Terminez La Rivière", "Gagnez la dernière étape de La Rivière (étape 10)."),
            ["achievement_complete_o_cenrio_canyon"] = ("Terminez Canyon", "Gagnez la dernière étape de Canyon (étape 20)."),
            ["achievement_complete_o_cenrio_cordilheira"] = ("Terminez Cordillère", "Gagnez la dernière étape de Cordillère (étape 30)."),
            ["achievement_extreme_driver"] = ("Pilote extrême", "Gagnez une étape sans aucune perte."),
            ["achievement_apaixonado_por_caminho"] = ("Fou de camions", "Achetez un camion."),
            ["achievement_mestre_do_tuning"] = ("Maître du tuning", "Terminez les huit améliorations d'un camion."),
        });
}

namespace Ferrovane.UI;

/// <summary>The four languages the game is translated into.</summary>
public enum Lingua
{
    Portugues,
    Ingles,
    Espanhol,
    Frances,
}

/// <summary>One language's texts: the menu labels, the in-play labels, the privacy notice and the outcome messages.</summary>
public sealed class TextosLingua
{
    internal TextosLingua(Lingua lingua, string[] menu, string[] jogo, string politicaPrivacidadeTexto, string[] mensagem)
    {
        Lingua = lingua;
        Menu = menu;
        Jogo = jogo;
        PoliticaPrivacidadeTexto = politicaPrivacidadeTexto;
        Mensagem = mensagem;
    }

    public Lingua Lingua { get; }

    /// <summary>Menu labels, in the order of <see cref="Textos.CamposMenu"/>.</summary>
    public IReadOnlyList<string> Menu { get; }

    /// <summary>In-play labels, in the order of <see cref="Textos.CamposJogo"/>.</summary>
    public IReadOnlyList<string> Jogo { get; }

    /// <summary>The privacy notice's text (menu set).</summary>
    public string PoliticaPrivacidadeTexto { get; }

    /// <summary>The eight outcome messages, by entry number.</summary>
    public IReadOnlyList<string> Mensagem { get; }

    /// <summary>The text of a label by its field name (menu, in-play or the privacy text); null for a name that is no label.</summary>
    public string? Texto(string campo)
    {
        if (campo == Textos.CampoPoliticaPrivacidadeTexto) return PoliticaPrivacidadeTexto;
        int i = Array.IndexOf(Textos.CamposMenuArray, campo);
        if (i >= 0) return Menu[i];
        i = Array.IndexOf(Textos.CamposJogoArray, campo);
        return i >= 0 ? Jogo[i] : null;
    }
}

/// <summary>
/// The translated texts of the screens, as data, and the rule that picks a language from the
/// system language. The scene's language component writes them into its labels.
/// </summary>
public static partial class Textos
{
    public const string CampoPoliticaPrivacidadeTexto = "_politicaPrivacidadeTexto";

    // Menu labels, in the order the texts are listed.
    internal static readonly string[] CamposMenuArray =
    [
        "_politicaPrivacidade",
        "_politicaPrivacidadeTitulo",
        "_dinheiroInsuficiente",
        "_comprarCaminhao",
        "_avalie",
        "_maisJogos",
        "_upgrade",
        "_pintura",
        "_cenario",
        "_iniciar",
        "_volumeSFX",
        "_volumeMusica",
        "_voltarConfig",
        "_motor",
        "_velocidade",
        "_quintaRoda",
        "_mola",
        "_amortecedor",
        "_fixadorCarga",
        "_atritoPineu",
        "_freio",
    ];

    // In-play labels (HUD, pause, win and loss panels).
    internal static readonly string[] CamposJogoArray =
    [
        "_danoCarga",
        "_recompensa",
        "_bonus",
        "_ajusteSuspensao",
        "_suspDianteira",
        "_suspTraseira",
        "_volumeSFX_ingame",
        "_volumeMusica_ingame",
        "_sair",
        "_reiniciar",
        "_voltar",
        "_mensagenGanhou",
        "_tempo",
        "_recompensa2",
        "_prejuizo",
        "_bonus2",
        "_total",
        "_sair2",
        "_reiniciar2",
        "_proximo",
        "_sair3",
        "_reiniciar3",
    ];

    public static IReadOnlyList<string> CamposMenu => CamposMenuArray;
    public static IReadOnlyList<string> CamposJogo => CamposJogoArray;

    /// <summary>What each outcome message is for, by entry number (the stage end picks the entry).</summary>
    public const int MensagemCapotou = 0;
    public const int MensagemSemCombustivel = 1;
    public const int MensagemSemCarreta = 2;
    public const int MensagemSemCargas = 3;
    public const int MensagemGanhou = 4;
    public const int MensagemNovoRecorde = 5;
    public const int MensagemCaiu = 6;
    public const int MensagemCargaQuebrada = 7;

    public static TextosLingua Portugues { get; } = new(
        Lingua.Portugues,
        [
            "Política de privacidade", // _politicaPrivacidade
            "Política de Privacidade", // _politicaPrivacidadeTitulo
            "Dinheiro insuficiente", // _dinheiroInsuficiente
            "Comprar", // _comprarCaminhao
            "Avalie", // _avalie
            "+jogos", // _maisJogos
            "Upgrade", // _upgrade
            "Pintura", // _pintura
            "Cenario", // _cenario
            "Iniciar", // _iniciar
            "Volume SFX", // _volumeSFX
            "Volume Música", // _volumeMusica
            "Voltar", // _voltarConfig
            "Motor", // _motor
            "Velocidade", // _velocidade
            "Quinta Roda", // _quintaRoda
            "Mola", // _mola
            "Amortecedor", // _amortecedor
            "Fixador de Carga", // _fixadorCarga
            "Aderência do pneu", // _atritoPineu
            "Freio", // _freio
        ],
        [
            "Dano da carga", // _danoCarga
            "Recompensa", // _recompensa
            "Bônus", // _bonus
            ">>>Ajuste de suspensão<<<", // _ajusteSuspensao
            "Susp. dianteira", // _suspDianteira
            "Susp. Traseira", // _suspTraseira
            "Volume SFX", // _volumeSFX_ingame
            "Volume Música", // _volumeMusica_ingame
            "Sair", // _sair
            "Reiniciar", // _reiniciar
            "Voltar", // _voltar
            "Parabéns, você conseguiu!!!", // _mensagenGanhou
            "Tempo", // _tempo
            "Recompensa", // _recompensa2
            "Prejuízo", // _prejuizo
            "Bonus", // _bonus2
            "Total", // _total
            "Sair", // _sair2
            "Reiniciar", // _reiniciar2
            "Próximo", // _proximo
            "Sair", // _sair3
            "Reiniciar", // _reiniciar3
        ],
        "Quarvel compartilha seus dados com terceiros para oferecer a você anúncios mais personalizados.\nEsses dados são coletados de forma segura e não podem ser lidas por uma pessoa individualmente e não são usados para nenhuma outra finalidade que não seja a já citada acima.\nCaso não concorde com esses termos desinstale esse app.",
        [
            "oh não!!! você perdeu!!!", // 0: lost: the truck overturned
            "ahh! acabou o combustível!!", // 1: lost: out of fuel
            "acho que você esqueceu a carreta por aí!", // 2: lost: reached the finish without the trailer
            "o que?! você perdeu as cargas?", // 3: lost: reached the finish with the trailer but no cargo delivered
            "Você conseguiu!", // 4: won: time is not a new best
            "Novo record!!!", // 5: won: new best time
            "Vixi!!! você caiu no limbo!", // 6: lost: fell off the course
            "Minha nossa!!! você conseguiu quebrar a carga inteira", // 7: lost: cargo damage reached the bar maximum
        ]);

    public static TextosLingua Ingles { get; } = new(
        Lingua.Ingles,
        [
            "Privacy Policy", // _politicaPrivacidade
            "Privacy Policy", // _politicaPrivacidadeTitulo
            "Insufficient money", // _dinheiroInsuficiente
            "Buy", // _comprarCaminhao
            "Rate", // _avalie
            "+ games", // _maisJogos
            "Upgrade", // _upgrade
            "Painting", // _pintura
            "Scenario", // _cenario
            "Start", // _iniciar
            "Volume SFX", // _volumeSFX
            "Music Volume", // _volumeMusica
            "Back", // _voltarConfig
            "Motor", // _motor
            "Speed", // _velocidade
            "Fifth Wheel", // _quintaRoda
            "Spring", // _mola
            "Damper", // _amortecedor
            "Load Fixer", // _fixadorCarga
            "Tire grip", // _atritoPineu
            "Brake", // _freio
        ],
        [
            "Cargo damage", // _danoCarga
            "Reward", // _recompensa
            "Bonus", // _bonus
            ">>> Suspension adjustment <<<", // _ajusteSuspensao
            "Front suspension", // _suspDianteira
            "Rear Susp", // _suspTraseira
            "SFX Volume", // _volumeSFX_ingame
            "Music Volume", // _volumeMusica_ingame
            "Exit", // _sair
            "Restart", // _reiniciar
            "Back", // _voltar
            "Congratulations, you made it !!!", // _mensagenGanhou
            "Time", // _tempo
            "Reward", // _recompensa2
            "Loss", // _prejuizo
            "Bonus", // _bonus2
            "Total", // _total
            "Exit", // _sair2
            "Restart", // _reiniciar2
            "Next", // _proximo
            "Exit", // _sair3
            "Restart", // _reiniciar3
        ],
        "Quarvel shares your data with third parties to offer you more personalized ads.\nThis data is collected securely and cannot be read by an individual and is not used for any purpose other than already mentioned above.\nIf you do not agree with these terms, please uninstall this app. ",
        [
            "oh no !!! you lost !!!", // 0: lost: the truck overturned
            "ahh! ran out of fuel !!", // 1: lost: out of fuel
            "I think you forgot the cart around!", // 2: lost: reached the finish without the trailer
            "what ?! did you lose your loads?", // 3: lost: reached the finish with the trailer but no cargo delivered
            "You made it!", // 4: won: time is not a new best
            "New record !!!", // 5: won: new best time
            "oh no !!! you fell into limbo!", // 6: lost: fell off the course
            "My goodness !!! you managed to break the whole load", // 7: lost: cargo damage reached the bar maximum
        ]);

    public static TextosLingua Espanhol { get; } = new(
        Lingua.Espanhol,
        [
            "Política de privacidad", // _politicaPrivacidade
            "Política de privacidad", // _politicaPrivacidadeTitulo
            "Dinero insuficiente", // _dinheiroInsuficiente
            "Compra", // _comprarCaminhao
            "Tarifa", // _avalie
            "+ juegos", // _maisJogos
            "Actualizar", // _upgrade
            "Pintura", // _pintura
            "Escenario", // _cenario
            "Inicio", // _iniciar
            "Volumen SFX", // _volumeSFX
            "Volumen de música", // _volumeMusica
            "Volver", // _voltarConfig
            "Motor", // _motor
            "Velocidad", // _velocidade
            "Quinta rueda", // _quintaRoda
            "Mola", // _mola
            "Amortiguador", // _amortecedor
            "Arreglador de carga", // _fixadorCarga
            "Agarre del neumático", // _atritoPineu
            "Freno", // _freio
        ],
        [
            "Daño de carga", // _danoCarga
            "Recompensa", // _recompensa
            "Bonus", // _bonus
            ">>> Ajuste de suspensión <<<", // _ajusteSuspensao
            "Suspensión delantera", // _suspDianteira
            "Suspensión trasera", // _suspTraseira
            "Volumen SFX", // _volumeSFX_ingame
            "Volumen de música", // _volumeMusica_ingame
            "Salir", // _sair
            "Reiniciar", // _reiniciar
            "Volver", // _voltar
            "¡Felicidades, lo lograste!", // _mensagenGanhou
            "Tiempo", // _tempo
            "Recompensa", // _recompensa2
            "Pérdida", // _prejuizo
            "Bonus", // _bonus2
            "Total", // _total
            "Salir", // _sair2
            "Reiniciar", // _reiniciar2
            "Siguiente", // _proximo
            "Salir", // _sair3
            "Reiniciar", // _reiniciar3
        ],
        "Quarvel comparte sus datos con terceros para ofrecerle anuncios más personalizados.\nEstos datos se recopilan de forma segura y no pueden ser leídos por un individuo y no se utilizan para ningún otro fin que no sea ya mencionado anteriormente.\nSi no está de acuerdo con estos términos, desinstale esta aplicación ",
        [
            "¡¡¡Oh no!!! ¡¡¡tú perdiste!!!", // 0: lost: the truck overturned
            "ahh! se quedó sin combustible !!", // 1: lost: out of fuel
            "¡Creo que olvidaste el carrito!", // 2: lost: reached the finish without the trailer
            "¡¿Qué?! ¿Perdiste tus cargas?", // 3: lost: reached the finish with the trailer but no cargo delivered
            "¡Lo lograste!", // 4: won: time is not a new best
            "¡Nuevo registro !!!", // 5: won: new best time
            "¡Oh no! ¡Caíste en el limbo!", // 6: lost: fell off the course
            "¡Dios mío! lograste romper toda la carga", // 7: lost: cargo damage reached the bar maximum
        ]);

    public static TextosLingua Frances { get; } = new(
        Lingua.Frances,
        [
            "Politique de confidentialité", // _politicaPrivacidade
            "Politique de confidentialité", // _politicaPrivacidadeTitulo
            "Argent insuffisant", // _dinheiroInsuficiente
            "Achater", // _comprarCaminhao
            "Taux", // _avalie
            "+ jeux", // _maisJogos
            "Upgrade", // _upgrade
            "Peinture", // _pintura
            "Scénario", // _cenario
            "Démarrer", // _iniciar
            "Volume SFX", // _volumeSFX
            "Volume de musique", // _volumeMusica
            "Retour", // _voltarConfig
            "Moteur", // _motor
            "Vitesse", // _velocidade
            "Cinquième roue", // _quintaRoda
            "Mola", // _mola
            "Amortisseur", // _amortecedor
            "Load Fixer", // _fixadorCarga
            "Adhérence des pneus", // _atritoPineu
            "Freio", // _freio
        ],
        [
            "Dommages de cargaison", // _danoCarga
            "Récompense", // _recompensa
            "Bonus", // _bonus
            ">>> Réglage de la suspension <<<", // _ajusteSuspensao
            "Suspension avant", // _suspDianteira
            "Suspension arrière", // _suspTraseira
            "Volume SFX", // _volumeSFX_ingame
            "Volume de musique", // _volumeMusica_ingame
            "Quitter", // _sair
            "Redémarrer", // _reiniciar
            "Retour", // _voltar
            "Félicitations, vous l'avez fait !!!", // _mensagenGanhou
            "Heure", // _tempo
            "Récompense", // _recompensa2
            "Perte", // _prejuizo
            "Bonus", // _bonus2
            "Total", // _total
            "Quitter", // _sair2
            "Redémarrer", // _reiniciar2
            "Suivant", // _proximo
            "Quitter", // _sair3
            "Redémarrer", // _reiniciar3
        ],
        "Quarvel partage vos données avec des tiers pour vous proposer des annonces plus personnalisées.\nCes données sont collectées en toute sécurité et ne peuvent pas être lues par un individu et ne sont pas utilisées à d'autres fins que déjà mentionné ci-dessus.\nSi vous n'êtes pas d'accord avec ces conditions, veuillez désinstaller cette application. ",
        [
            "oh non !!! vous avez perdu !!!", // 0: lost: the truck overturned
            "ahh! à court de carburant !!", // 1: lost: out of fuel
            "Je pense que vous avez oublié le chariot!", // 2: lost: reached the finish without the trailer
            "quoi?! avez-vous perdu vos charges?", // 3: lost: reached the finish with the trailer but no cargo delivered
            "Vous l'avez fait!", // 4: won: time is not a new best
            "Nouvel enregistrement !!!", // 5: won: new best time
            "Oh !!! vous êtes tombé dans les limbes!", // 6: lost: fell off the course
            "Mon Dieu !!! vous avez réussi à casser la charge entière", // 7: lost: cargo damage reached the bar maximum
        ]);
}

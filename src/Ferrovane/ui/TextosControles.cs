/*
 * Supplies the wording of the Controls screen and turns the current key bindings into readable
 * text. Para or DoJogador picks one of four instances, each built once with the helpers A (action
 * names) and T (key names). TeclasDe asks Controls for an action's keys and names each through
 * NomeTecla; DicaTeclas joins those with the action names into the hint. Bindings are read at each
 * call and not stored, so a hint obtained before a rebind must be asked for again.
 */
using Ferrovane.Platform.Input;
using Ferrovane.Platform.UI;

namespace Ferrovane.UI;

/// <summary>The Controls screen's texts, the names of keys and pad buttons and the keys hint, in the four languages.</summary>
public sealed record TextosControles(
    string Titulo,
    string Acao,
    string Teclado,
    string Controle,
    string Nenhum,
    string EsperaTecla,
    string EsperaBotao,
    string Cancelado,
    string Restaurar,
    string Restaurado,
    string Voltar,
    string Botao,
    string Dica,
    Func<string, string, string, string> Movido,   // key, other action, its new key
    Func<string, string, string> Liberado,          // key, other action
    Func<string, string> Pronto,                    // action
    IReadOnlyDictionary<string, string> Acoes,
    IReadOnlyDictionary<Key, string> Teclas)
{
    /// <summary>
    /// The last arm takes English and any undefined value, so an instance is returned for whatever
    /// is passed.
    /// </summary>
    public static TextosControles Para(Lingua lingua) => lingua switch
    {
        Lingua.Portugues => Portugues,
        Lingua.Espanhol => Espanhol,
        Lingua.Frances => Frances,
        _ => Ingles,
    };

    /// <summary>
    /// Evaluated at each read, so it follows the language the platform reports at that moment.
    /// </summary>
    public static TextosControles DoJogador => Para(Textos.LinguaDoJogador() ?? Lingua.Ingles);

    /// <summary>
    /// An id without a translation comes back unchanged, so a new action shows its raw id until A
    /// names it.
    /// </summary>
    public string NomeAcao(string id) => Acoes.TryGetValue(id, out var n) ? n : id;

    /// <summary>
    /// The order matters: Key.None becomes the dash first, then the language's own name wins, and
    /// only the rest falls to NomePadrao. In French, Key.Delete gives "Suppr", while Key.UpArrow is
    /// not in the table and gives "↑".
    /// </summary>
    public string NomeTecla(Key k) => k == Key.None ? Nenhum : Teclas.TryGetValue(k, out var n) ? n : NomePadrao(k);

    /// <summary>
    /// Names that need no translation. The digit is the distance from Alpha0, so Alpha7 gives "7";
    /// this relies on the ten values being consecutive. Keys without an arm show their enum name,
    /// the same in the four languages.
    /// </summary>
    private static string NomePadrao(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(),
        Key.UpArrow => "↑",
        Key.DownArrow => "↓",
        Key.LeftArrow => "←",
        Key.RightArrow => "→",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.KeypadPlus => "+",
        Key.KeypadMinus => "-",
        _ => k.ToString(),
    };

    /// <summary>Pad buttons by the usual layout names.</summary>
    public string NomeBotao(GamepadButton? b) => b switch
    {
        null => Nenhum,
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.DPadUp => Botao + " ↑",
        GamepadButton.DPadDown => Botao + " ↓",
        GamepadButton.DPadLeft => Botao + " ←",
        GamepadButton.DPadRight => Botao + " →",
        { } x => x.ToString(),
    };

    /// <summary>All keys that trigger an action now, joined ("W / ↑"), or "—".</summary>
    public string TeclasDe(string acao)
    {
        var ks = Controls.KeysOf(acao);
        // Distinct works on names, not keys: Enter and KeypadEnter share one name, so an action
        // bound to both shows "Enter" rather than "Enter / Enter".
        return ks.Length == 0 ? Nenhum : string.Join(" / ", ks.Select(NomeTecla).Distinct());
    }

    /// <summary>The keys hint of a course: the current bindings of the driving keys.</summary>
    public string DicaTeclas() => DicaTeclas(float.PositiveInfinity, 0f, null);

    /// <summary>
    /// The keys hint laid out for a box <paramref name="largura"/> wide: on one line when it fits at
    /// <paramref name="tamanho"/>, else broken only between two actions, so a key never ends up on
    /// one line and its action on the next.
    /// </summary>
    public string DicaTeclas(float largura, float tamanho, IFontMetrics? metrica)
    {
        // Wider than the two spaces between a key and its action, so each pair reads as a unit.
        const string entre = "    ";
        // Array order is display order.
        string[] acoes = [Controls.Accelerate, Controls.Reverse, Controls.Brake, Controls.Turbo, Controls.Pause, Controls.Camera];
        // Only the action name is lowered; key names keep their case. An action without keys still
        // appears, as "—  turbo".
        var itens = acoes.Select(a => TeclasDe(a) + "  " + NomeAcao(a).ToLowerInvariant()).ToArray();
        string uma = string.Join(entre, itens);
        // Without metrics nothing is measured, which is how the overload without parameters gets
        // one line. A width exactly equal to the box counts as fitting.
        if (metrica is null || metrica.Measure(uma, tamanho) <= largura) return uma;
        // Two lines of about the same width: the break that makes the longer line shortest.
        string Linha(Range r) => string.Join(entre, itens[r]);
        // Tries breaks 1 to 5, so neither line is empty. If widths simply add, items of 60, 40,
        // 50, 50, 30 and 30 with gaps of 10 give longer lines of 240, 190, 170, 230 and 270: break
        // 3 wins. With fewer than two actions the range would be empty and MinBy would throw.
        int melhor = Enumerable.Range(1, itens.Length - 1)
            .MinBy(i => MathF.Max(metrica.Measure(Linha(..i), tamanho), metrica.Measure(Linha(i..), tamanho)));
        // The first range excludes the break index and the second starts at it, so no item is lost
        // or repeated. The newline replaces the gap.
        return Linha(..melhor) + "\n" + Linha(melhor..);
    }

    /// <summary>
    /// Expects thirteen names in exactly this order. The compiler does not count them: too few
    /// throws while the type initialises, making the whole type unusable, and extras are ignored.
    /// </summary>
    private static Dictionary<string, string> A(params string[] n) => new()
    {
        [Controls.Accelerate] = n[0], [Controls.Reverse] = n[1], [Controls.Brake] = n[2], [Controls.Turbo] = n[3],
        [Controls.FrontUp] = n[4], [Controls.FrontDown] = n[5], [Controls.RearUp] = n[6], [Controls.RearDown] = n[7],
        [Controls.Pause] = n[8], [Controls.ClosePanel] = n[9], [Controls.Camera] = n[10], [Controls.Fullscreen] = n[11], [Controls.Capture] = n[12],
    };

    /// <summary>
    /// The compiler checks the count but not the order of these strings. One name serves both Enter
    /// keys.
    /// </summary>
    private static Dictionary<Key, string> T(string space, string enter, string esc, string backspace, string ctrlL, string ctrlR, string shiftL, string shiftR, string altL, string altR, string tab, string delete) => new()
    {
        [Key.Space] = space, [Key.Enter] = enter, [Key.KeypadEnter] = enter, [Key.Escape] = esc, [Key.Backspace] = backspace,
        [Key.LeftControl] = ctrlL, [Key.RightControl] = ctrlR, [Key.LeftShift] = shiftL, [Key.RightShift] = shiftR,
        [Key.LeftAlt] = altL, [Key.RightAlt] = altR, [Key.Tab] = tab, [Key.Delete] = delete,
    };

    /// <summary>
    /// The dash is the shared mark for no key and no button, and "Direcional" is the prefix
    /// NomeBotao puts before an arrow. The two prompts keep {0} for later formatting, whereas the
    /// three lambdas fill in their own values.
    /// </summary>
    public static TextosControles Portugues { get; } = new(
        "Controles", "Ação", "Teclado", "Controle", "—",
        "Aperte uma tecla para «{0}» (Esc cancela)", "Aperte um botão do controle para «{0}» (Esc cancela)",
        "Nada mudou.", "Restaurar padrão", "Controles padrão restaurados.", "Voltar", "Direcional",
        "A carreta ficou para trás: dê ré devagar até engatar nela.",
        (k, o, n) => $"{k} estava em «{o}»: «{o}» passa a usar {n}.",
        (k, o) => $"{k} estava em «{o}»: «{o}» ficou sem tecla.",
        a => $"«{a}» alterado.",
        A("Acelerar", "Ré", "Freio", "Turbo", "Suspensão dianteira ▲", "Suspensão dianteira ▼", "Suspensão traseira ▲", "Suspensão traseira ▼",
          "Pausa", "Fechar painel", "Câmera", "Tela cheia", "Captura"),
        T("Espaço", "Enter", "Esc", "Backspace", "Ctrl esq.", "Ctrl dir.", "Shift esq.", "Shift dir.", "Alt esq.", "Alt dir.", "Tab", "Delete"));

    /// <summary>
    /// Also the fallback language. Movido("Space", "Brake", "Enter") gives "Space was on “Brake”:
    /// “Brake” now uses Enter."
    /// </summary>
    public static TextosControles Ingles { get; } = new(
        "Controls", "Action", "Keyboard", "Gamepad", "—",
        "Press a key for “{0}” (Esc cancels)", "Press a gamepad button for “{0}” (Esc cancels)",
        "Nothing changed.", "Restore defaults", "Default controls restored.", "Back", "D-pad",
        "Your trailer is behind you: reverse slowly under it to couple.",
        (k, o, n) => $"{k} was on “{o}”: “{o}” now uses {n}.",
        (k, o) => $"{k} was on “{o}”: “{o}” now has none.",
        a => $"“{a}” changed.",
        A("Accelerate", "Reverse", "Brake", "Turbo", "Front suspension ▲", "Front suspension ▼", "Rear suspension ▲", "Rear suspension ▼",
          "Pause", "Close panel", "Camera", "Fullscreen", "Capture"),
        T("Space", "Enter", "Esc", "Backspace", "Left Ctrl", "Right Ctrl", "Left Shift", "Right Shift", "Left Alt", "Right Alt", "Tab", "Delete"));

    /// <summary>
    /// Key names follow Spanish keyboards, so both Enter keys read "Intro" and Delete reads "Supr".
    /// </summary>
    public static TextosControles Espanhol { get; } = new(
        "Controles", "Acción", "Teclado", "Mando", "—",
        "Pulsa una tecla para «{0}» (Esc cancela)", "Pulsa un botón del mando para «{0}» (Esc cancela)",
        "Nada cambió.", "Restaurar predeterminados", "Controles predeterminados restaurados.", "Volver", "Cruceta",
        "El remolque se quedó atrás: da marcha atrás despacio bajo él para engancharlo.",
        (k, o, n) => $"{k} estaba en «{o}»: «{o}» ahora usa {n}.",
        (k, o) => $"{k} estaba en «{o}»: «{o}» se queda sin tecla.",
        a => $"«{a}» cambiado.",
        A("Acelerar", "Marcha atrás", "Freno", "Turbo", "Suspensión delantera ▲", "Suspensión delantera ▼", "Suspensión trasera ▲", "Suspensión trasera ▼",
          "Pausa", "Cerrar panel", "Cámara", "Pantalla completa", "Captura"),
        T("Espacio", "Intro", "Esc", "Retroceso", "Ctrl izq.", "Ctrl der.", "Mayús izq.", "Mayús der.", "Alt izq.", "Alt der.", "Tab", "Supr"));

    /// <summary>
    /// The cancel key is "Échap" both in the prompts and in the key table; change them together, or
    /// the prompt will name a key differently from the list.
    /// </summary>
    public static TextosControles Frances { get; } = new(
        "Commandes", "Action", "Clavier", "Manette", "—",
        "Appuyez sur une touche pour « {0} » (Échap annule)", "Appuyez sur un bouton de la manette pour « {0} » (Échap annule)",
        "Rien n’a changé.", "Rétablir par défaut", "Commandes par défaut rétablies.", "Retour", "Croix",
        "La remorque est restée derrière : reculez doucement sous elle pour l’atteler.",
        (k, o, n) => $"{k} était sur « {o} » : « {o} » utilise maintenant {n}.",
        (k, o) => $"{k} était sur « {o} » : « {o} » n’a plus de touche.",
        a => $"« {a} » modifiée.",
        A("Accélérer", "Marche arrière", "Frein", "Turbo", "Suspension avant ▲", "Suspension avant ▼", "Suspension arrière ▲", "Suspension arrière ▼",
          "Pause", "Fermer le panneau", "Caméra", "Plein écran", "Capture"),
        T("Espace", "Entrée", "Échap", "Retour arr.", "Ctrl gauche", "Ctrl droit", "Maj gauche", "Maj droite", "Alt gauche", "Alt droit", "Tab", "Suppr"));
}

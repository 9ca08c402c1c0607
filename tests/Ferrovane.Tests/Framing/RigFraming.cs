using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Trailer;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Framing;

/// <summary>A rectangle on the screen in pixels, origin bottom-left.</summary>
public readonly record struct Caixa(float X0, float Y0, float X1, float Y1)
{
    public bool Cruza(Caixa o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    public bool Dentro(float w, float h) => X0 >= 0 && Y0 >= 0 && X1 <= w && Y1 <= h;
    public override string ToString() => $"[{X0:F0},{Y0:F0} .. {X1:F0},{Y1:F0}]";
}

/// <summary>
/// Where the rig (truck, trailers, the cargo on them) lands on a screen of a given size seen by the
/// course camera, and which HUD panels and buttons it runs into.
/// </summary>
public static class RigFraming
{
    /// <summary>The field of view the camera would use in a window of that shape (null: the shape's base field).</summary>
    public static Func<int, int, float>? Campo;

    public static readonly (int w, int h)[] Formas = [(1024, 768), (1280, 720), (1920, 1080), (2560, 1080), (700, 700), (1280, 960), (2520, 1080)];

    /// <summary>The rig's screen box for a window of <paramref name="w"/> × <paramref name="h"/>; null when part of it is behind the camera.</summary>
    public static Caixa? Rig(Camera cam, int w, int h)
    {
        float fov = cam.FieldOfView;
        cam.FieldOfView = Campo?.Invoke(w, h) ?? EnquadramentoCamera.CampoVertical(45f, 16f / 9f, w / (float)h);
        try
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var raiz in Raizes())
            foreach (var r in raiz.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh is not { VertexCount: > 0 } m || !r.GameObject.ActiveInHierarchy) continue;
                if (r.GameObject.Name is "Seta" or "LinhaGuia") continue;
                var lw = r.Transform.LocalToWorld;
                for (int k = 0; k < 8; k++)
                {
                    var p = new Vector3((k & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X, (k & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y, (k & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
                    var s = cam.WorldToScreenPoint(Vector3.Transform(p, lw), w, h);
                    if (s.Z <= 0) return null;
                    x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
                }
            }
            return new Caixa(x0, y0, x1, y1);
        }
        finally { cam.FieldOfView = fov; }
    }

    private static IEnumerable<GameObject> Raizes()
    {
        if (Truck._truck is { IsDestroyed: false } t) yield return t.GameObject;
        foreach (var r in Component.FindObjectsOfType<Reboque>()) yield return r.GameObject;
        foreach (var r in Component.FindObjectsOfType<ReboqueBitrem>()) yield return r.GameObject;
        // Pieces still on a bed (a lost one may lie anywhere).
        foreach (var c in Component.FindObjectsOfType<Carga>()) if (!c._caiuNoChao) yield return c.GameObject;
    }

    /// <summary>The HUD's shown panels and buttons on a screen of that size (the keys hint and pop-up panels left out).</summary>
    public static List<(string nome, Caixa caixa)> Hud(int w, int h)
    {
        var antes = Canvas.ScreenSize;
        Canvas.ScreenSize = (w, h);
        try
        {
            float s = Canvas.ScaleFactor;
            var lista = new List<(string, Caixa)>();
            var hud = Component.FindObjectsOfType<Canvas>().FirstOrDefault(c => c.GameObject.Name == "HUD");
            if (hud is null) return lista;
            for (int i = 0; i < hud.Transform.ChildCount; i++)
            {
                var go = hud.Transform.GetChild(i).GameObject;
                if (!go.ActiveSelf || go.Name is "Teclas" or "DicaEngate" or "Pausa" or "VoceGanhou" or "VocePerdeu" || go.Name.StartsWith("Aviso", StringComparison.Ordinal)) continue;
                if (go.GetComponent<RectTransform>() is not { } rt || go.GetComponent<Panel>() is { } p && p.Color.A < 0.05f) continue;
                var r = rt.Rect;
                // Off-screen (a panel slid out) or full-screen overlays are not in the way.
                if (r.Width >= Canvas.ReferenceWidth * 0.9f) continue;
                var c = new Caixa(r.X * s, r.Y * s, (r.X + r.Width) * s, (r.Y + r.Height) * s);
                if (c.X1 <= 0 || c.X0 >= w || c.Y1 <= 0 || c.Y0 >= h) continue;
                lista.Add((go.Name, c));
            }
            return lista;
        }
        finally { Canvas.ScreenSize = antes; }
    }

    /// <summary>What is wrong with the framing on that screen: off screen, or the HUD panels it runs into.</summary>
    public static string? Falha(Camera cam, int w, int h)
    {
        if (Rig(cam, w, h) is not Caixa rig) return "behind the camera";
        if (!rig.Dentro(w, h)) return $"off screen {rig}";
        var cruza = Hud(w, h).Where(x => x.caixa.Cruza(rig)).Select(x => x.nome).ToList();
        return cruza.Count > 0 ? $"under {string.Join(", ", cruza)} {rig}" : null;
    }
}

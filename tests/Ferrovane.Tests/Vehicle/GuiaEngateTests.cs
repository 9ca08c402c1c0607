/*
 * Checks the reversing guide on three fronts: the line colour as a function of distance alone, the
 * view opened and closed by camera key, reverse and coupling, and the one-time hint. Both scene
 * tests hang a Truck on an inactive child of the scene's tractor and point its _corpo at that
 * tractor, so the guide reads a real moving body through the static Truck._truck. The statics are
 * set before GuiaEngateCena.Construir runs, and two frames pass before anything is read from the
 * guide. GuiaEngate._guiaEngate is cleared at the end so the next test starts without a guide.
 */
using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Trailer;
using Ferrovane.Trailer;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Vehicle;

/// <summary>The reversing view and its guide line, with the stand-in tractor reversing under a real trailer.</summary>
public sealed class GuiaEngateTests
{
    [Theory]
    [InlineData(8f, "vermelho")]
    [InlineData(2.5f, "amarelo")]
    [InlineData(0.6f, "amarelo")]
    [InlineData(0.54f, "verde")]   // a few centimetres short of coupling
    public void The_guide_line_turns_green_a_few_centimetres_before_coupling(float distancia, string cor)
    {
        // The discard arm takes any other word as green, so a further colour would need its own
        // arm here.
        var esperada = cor switch { "vermelho" => GuiaEngate.Vermelho, "amarelo" => GuiaEngate.Amarelo, _ => GuiaEngate.VerdeCor };
        Assert.Equal(esperada, GuiaEngate.CorDaLinha(distancia));
    }

    [Fact]
    public void Reversing_uncoupled_shows_the_rear_view_until_shortly_after_coupling_and_the_camera_key_toggles_it()
    {
        using var s = new TrailerScene();
        var inerte = new GameObject("CaminhaoInerte", s.Tractor.Transform);
        // Switched off before the components go on: they serve as holders of the few fields set
        // here, and the static instances are assigned by hand.
        inerte.SetActive(false);
        var truck = inerte.AddComponent<Truck>();
        truck._corpo = s.Tractor;
        Truck._truck = truck;
        var cmd = inerte.AddComponent<Comandos>();
        Comandos._comandos = cmd;
        var guia = GuiaEngateCena.Construir();
        s.World.Frames(2);
        Assert.False(guia._ativa);
        Assert.True(guia._temAlvos);

        // The camera key's cycle comes to it and leaves it again.
        guia.EntrarPelaTecla();
        Assert.True(guia._ativa);
        s.World.Frames(3);
        Assert.True(guia._ativa, "asked for, it stays without reversing");
        Assert.True(guia.SairPelaTecla());
        Assert.False(guia._ativa);
        Assert.False(guia.SairPelaTecla());

        cmd.machaRe = true;
        s.World.Frame();
        Assert.True(guia._ativa);
        Assert.True(guia._linha!.ActiveSelf);
        // The expected colour comes from the guide's own two points, so the check holds wherever
        // the scene places the trailer.
        float longe = Vector3.Distance(guia._quintaRoda, guia._pinoRei);
        Assert.Equal(GuiaEngate.CorDaLinha(longe), guia._material!.Color);

        s.Couple();
        s.World.Frame();
        Assert.True(guia._ativa, "the view stays a moment on the made coupling");
        Assert.Equal(GuiaEngate.VerdeCor, guia._material.Color);
        cmd.machaRe = false;
        // Reverse is released first, as it opens the view by itself; the extra 0.2 s then carries
        // the run past the hold time.
        s.World.RunFor(GuiaEngate.TempoAcoplado + 0.2);
        Assert.False(guia._ativa);
        Assert.False(guia._linha.ActiveSelf);
        GuiaEngate._guiaEngate = null;
    }

    [Fact]
    public void Driving_away_from_the_trailer_gives_the_reverse_hint_once()
    {
        using var s = new TrailerScene();
        var inerte = new GameObject("CaminhaoInerte", s.Tractor.Transform);
        inerte.SetActive(false);
        var truck = inerte.AddComponent<Truck>();
        truck._corpo = s.Tractor;
        Truck._truck = truck;
        var guia = GuiaEngateCena.Construir();
        s.World.Frames(2);
        Assert.Equal(0, guia._dicas);
        s.Drive(4f, 6f, () => guia._dicas > 0);
        Assert.Equal(1, guia._dicas);
        Assert.True(Vector3.Distance(guia._quintaRoda, guia._pinoRei) > GuiaEngate.DistanciaDica);
        s.Drive(4f, 3f);
        Assert.Equal(1, guia._dicas); // once, not for the rest of the drive
        GuiaEngate._guiaEngate = null;
    }
}

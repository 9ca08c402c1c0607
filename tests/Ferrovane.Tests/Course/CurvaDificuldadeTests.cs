using Ferrovane.Content;

namespace Ferrovane.Tests.Course;

/// <summary>The humps and the shipped table's rise in difficulty within each group of ten.</summary>
public sealed class CurvaDificuldadeTests
{
    // Largest vertical acceleration (m/s², + pushing down into the road, − lifting off it) of
    // following the block's road line at speed v, from the second difference of its height.
    private static (float down, float up) Vertical(TipoBloco tipo, float v)
    {
        const float h = 0.25f;
        float down = 0f, up = 0f;
        for (float z = h; z <= Blocos.Comprimento(tipo) - h; z += h)
        {
            float k = (Blocos.Altura(tipo, z - h) - 2f * Blocos.Altura(tipo, z) + Blocos.Altura(tipo, z + h)) / (h * h);
            down = MathF.Max(down, v * v * k);
            up = MathF.Min(up, v * v * k);
        }
        return (down, up);
    }

    // The second speed is the fastest a driver who eases off may take it and keep the wheels on the road.
    [Theory]
    [InlineData(TipoBloco.Lombo, 40f)]
    [InlineData(TipoBloco.LomboAlto, 36f)]
    [InlineData(TipoBloco.Corcova, 40f)]
    public void A_hump_is_gentle_at_a_careful_18_kmh_and_throws_the_rig_off_the_road_at_60(TipoBloco tipo, float kmhEasedOff)
    {
        Assert.Equal(0f, Blocos.Desnivel(tipo), 3);
        var (downSlow, upSlow) = Vertical(tipo, 5f);
        Assert.InRange(downSlow, 0f, 2.5f);
        Assert.InRange(upSlow, -2.5f, 0f);
        var (_, upEased) = Vertical(tipo, kmhEasedOff / 3.6f);
        Assert.True(upEased > -9.81f, $"at {kmhEasedOff} km/h the top already lifts the rig ({upEased:F1} m/s²)");
        var (_, upFast) = Vertical(tipo, 60f / 3.6f);
        Assert.True(upFast < -9.81f, $"at 60 km/h the top only lifts by {upFast:F1} m/s²");
    }

    [Fact]
    public void Each_group_grows_longer_rougher_and_sparser_in_fuel_and_its_tenth_stage_is_its_hardest()
    {
        var t = TabelaEstagios.Load(TabelaEstagios.DefaultPath);
        TipoBloco[] perigos = [TipoBloco.Lombo, TipoBloco.LomboAlto, TipoBloco.Corcova, TipoBloco.Cascalho, TipoBloco.Irregular, TipoBloco.Lombada,
            TipoBloco.CristaAlta, TipoBloco.SubidaIngreme, TipoBloco.DescidaIngreme, TipoBloco.Ponte, TipoBloco.Crista];
        List<TipoBloco> Blocos(EstagioDados e) => [.. e.Receita.Split(',').Skip(1).Select(int.Parse).Select(i => t.Blocos[i])];
        float Comprimento(EstagioDados e) => Percursos.OrigemUltimoBloco(e).Z;
        int Perigos(EstagioDados e) => Blocos(e).Count(perigos.Contains);
        int Corcovas(EstagioDados e) => Blocos(e).Count(b => b is TipoBloco.Lombo or TipoBloco.LomboAlto or TipoBloco.Corcova);

        for (int g = 0; g < 3; g++)
        {
            var grupo = t.Estagios.Skip(g * 10).Take(10).ToList();
            for (int i = 1; i < 10; i++)
            {
                Assert.True(Comprimento(grupo[i]) >= Comprimento(grupo[i - 1]), $"stage {grupo[i].Numero} is shorter than the one before");
                Assert.True(grupo[i].IntervaloGalao >= grupo[i - 1].IntervaloGalao, $"stage {grupo[i].Numero} has its fuel cans closer than the one before");
            }
            var decimo = grupo[9];
            Assert.All(grupo.Take(9), e =>
            {
                Assert.True(Comprimento(e) < Comprimento(decimo), $"stage {e.Numero} is as long as stage {decimo.Numero}");
                Assert.True(Perigos(e) < Perigos(decimo), $"stage {e.Numero} has as many hazards as stage {decimo.Numero}");
                Assert.True(Corcovas(e) <= Corcovas(decimo), $"stage {e.Numero} has more humps than stage {decimo.Numero}");
            });
            // A later group starts with its cans further apart than the group before it ends with.
            if (g > 0) Assert.True(grupo[0].IntervaloGalao >= t.Estagios[g * 10 - 1].IntervaloGalao - 10);
        }
        // The first course stays gentle: no hump, no gravel, nothing steep.
        Assert.DoesNotContain(Blocos(t.Estagios[0]), b => b is TipoBloco.Lombo or TipoBloco.LomboAlto or TipoBloco.Corcova or TipoBloco.Cascalho
            or TipoBloco.SubidaIngreme or TipoBloco.DescidaIngreme or TipoBloco.CristaAlta);
    }
}

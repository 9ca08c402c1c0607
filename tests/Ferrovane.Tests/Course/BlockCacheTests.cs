using Ferrovane.Content;

namespace Ferrovane.Tests.Course;

public class BlockCacheTests
{
    [Fact]
    public void Building_a_course_of_another_group_lets_the_other_groups_blocks_go_and_keeps_its_own()
    {
        var rio = Blocos.Modelo(TipoBloco.Plano, Paletas.Rio);
        var canyon = Blocos.Modelo(TipoBloco.Plano, Paletas.DoGrupo(1));
        Blocos.ManterSo(Paletas.DoGrupo(1), null);
        Assert.Same(canyon, Blocos.Modelo(TipoBloco.Plano, Paletas.DoGrupo(1)));
        // The river's block was let go: asking again makes a new one.
        Assert.NotSame(rio, Blocos.Modelo(TipoBloco.Plano, Paletas.Rio));
    }
}

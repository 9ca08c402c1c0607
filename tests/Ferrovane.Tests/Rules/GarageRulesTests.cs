using Ferrovane.Content;
using Ferrovane.Garage;

namespace Ferrovane.Tests.Rules;

public sealed class GarageRulesTests
{
    [Theory]
    [InlineData(0, 2100L, 2100)]
    [InlineData(int.MaxValue - 5, 10L, int.MaxValue)]       // a reward past the largest stored integer stops there
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, -250L, 0)]                             // never below 0
    [InlineData(-40, 100L, 100)]                            // a damaged negative balance counts as 0
    public void Money_saturates_at_zero_and_at_the_largest_stored_integer(int dinheiro, long valor, int esperado) =>
        Assert.Equal(esperado, GarageRules.AddMoney(dinheiro, valor));

    [Theory]
    [InlineData(24999, 25000, false)]
    [InlineData(25000, 25000, true)]
    [InlineData(0, 0, true)]
    [InlineData(100, -1, false)]                            // a negative price would make money
    public void A_price_is_paid_only_from_enough_money(int dinheiro, int preco, bool pode) =>
        Assert.Equal(pode, GarageRules.CanPay(dinheiro, preco));

    [Theory]
    [InlineData(0, 10, 10, true)]
    [InlineData(9, 10, 10, true)]
    [InlineData(10, 10, 10, false)]                         // the last priced step was bought
    [InlineData(5, 10, 5, false)]                           // a bar longer than the price list stops at the prices
    [InlineData(10, 10, 12, false)]
    public void A_level_is_sold_below_both_the_bar_maximum_and_the_price_count(int nivel, int maximo, int precos, bool pode) =>
        Assert.Equal(pode, GarageRules.CanBuyLevel(nivel, maximo, precos));

    [Theory]
    [InlineData(true, true, 2, 3, false, false)]
    [InlineData(true, true, 3, 3, false, true)]             // the third start since the last one
    [InlineData(true, false, 9, 3, false, false)]           // nothing loaded: no show on the counter
    [InlineData(true, false, 0, 3, true, true)]             // a lost stage asks for one whatever the counter
    [InlineData(false, true, 9, 3, true, false)]            // turned off in the settings
    public void The_interstitial_follows_the_counter_or_a_loss(bool ligado, bool carregado, int contador, int intervalo, bool perdeu, bool mostra) =>
        Assert.Equal(mostra, GarageRules.ShowsInterstitial(ligado, carregado, contador, intervalo, perdeu));

    [Theory]
    [InlineData(50f, 100)]     // above the list's top limit: the content goes to the limit
    [InlineData(250f, 250)]    // inside: to the button's own height
    [InlineData(900f, 400)]    // past the bottom limit: to the limit
    public void A_list_scrolls_towards_the_selected_button_within_its_limits(float posicao, int alvo) =>
        Assert.Equal(alvo, Ferrovane.UI.AutoScroll.Alvo(posicao, 100, 400));

    [Theory]
    [InlineData(0, "event_pintura_01")]
    [InlineData(11, "event_pintura_12")]
    [InlineData(35, "event_pintura_36")]
    public void Paint_n_counts_as_event_n_plus_one(int n, string evento) => Assert.Equal(evento, GarageRules.PaintEventName(n));

    [Fact]
    public void The_shipped_garage_has_five_trucks_rising_in_price_from_a_free_FH_and_sixteen_paints_per_truck()
    {
        var g = Garagem.Current;
        Assert.Equal(5, g.Caminhoes.Count);
        Assert.Equal("Ferrovane FH", g.Caminhoes[0].Nome);
        Assert.Equal(0, g.Caminhoes[0].Preco);
        Assert.True(g.Caminhoes.Zip(g.Caminhoes.Skip(1)).All(p => p.First.Preco < p.Second.Preco));
        Assert.True(g.Pinturas.Count - 1 >= 16);
        Assert.True(g.Pinturas.Count(p => p.Adesivo != 0) >= 4);
        Assert.All(g.Upgrades.Values, l => Assert.True(l.Length >= 5));
        // Both shapes, each truck its own drive values. Every truck carries the kingpin's load on a rear
        // tandem with the fifth wheel between its axles: on a single rear axle a loaded trailer shook its
        // cargo off on the hills whatever the springs.
        var m = Caminhoes.Modelos;
        Assert.Contains(m, x => x.CabineAvancada);
        Assert.Contains(m, x => !x.CabineAvancada);
        Assert.All(m, x => Assert.True(x.Eixos == 3 && x.Traseiro2 < Caminhoes.PosicaoEngate.Z && Caminhoes.PosicaoEngate.Z < x.Traseiro1, x.Nome));
        Assert.Equal(m.Count, m.Select(x => (x.Torque, x.VelocidadeLimite, x.FreioTorque, x.Mola, x.Atrito)).Distinct().Count());
    }

    [Theory]
    [InlineData(1, 0, 900, 900)]                            // stage 1, single trailer: the piece's own value
    [InlineData(11, 0, 900, 1800)]                          // ten stages on: twice
    [InlineData(1, 1, 1000, 1300)]                          // a B-double pays more on the same course
    [InlineData(1, 6, 1000, 1500)]                          // the long blade more still
    public void A_piece_pays_more_on_later_stages_and_heavier_trailers(int estagio, int config, int valor, int esperado) =>
        Assert.Equal(esperado, Garagem.Current.ValorPeca(valor, estagio, config));
}

public sealed class BalanceTests
{
    private static readonly string[] Pesados = ["b-double", "long"];

    [Fact]
    public void On_every_course_a_b_double_or_the_blade_pays_more_than_any_single_trailer()
    {
        for (int e = 1; e <= Estagios.Quantidade; e++)
        {
            var configs = Enumerable.Range(0, Estagios.Configuracoes).ToList();
            int simples = configs.Where(k => Estagios.Tipo(k) == "single").Max(k => Cargas.ValorEsperado(e, k));
            int pesado = configs.Where(k => Pesados.Contains(Estagios.Tipo(k))).Min(k => Cargas.ValorEsperado(e, k));
            Assert.True(pesado > simples, $"stage {e}: heaviest single {simples}, lightest b-double/long {pesado}");
        }
    }

    [Fact]
    public void Every_configuration_pays_more_group_by_group()
    {
        for (int k = 0; k < Estagios.Configuracoes; k++)
        {
            double[] media = [.. Enumerable.Range(0, 3).Select(g => Enumerable.Range(g * 10 + 1, 10).Average(e => Cargas.ValorEsperado(e, k)))];
            Assert.True(media[0] < media[1] && media[1] < media[2], $"configuration {k}: {string.Join(", ", media)}");
        }
    }

    /// <summary>
    /// Winning each stage once in its default configuration, and buying in the order second truck, a full
    /// set of upgrades for one truck, the dearest truck: each comes within reach in its part of the game.
    /// </summary>
    [Fact]
    public void The_price_ladder_meets_the_default_path_through_the_stages()
    {
        var g = Garagem.Current;
        int upgrades = g.Upgrades.Values.Sum(l => l.Sum());
        (string nome, int preco, int de, int ate)[] metas =
        [
            ("second truck", g.Caminhoes[1].Preco, 2, 9),        // during group 1
            ("full upgrades", upgrades, 17, 22),                 // around the end of group 2
            ("dearest truck", g.Caminhoes[^1].Preco, 25, 30),    // late in group 3
        ];
        long total = 0, gasto = 0;
        int meta = 0;
        for (int e = 1; e <= Estagios.Quantidade && meta < metas.Length; e++)
        {
            int padrao = Estagios.OrdenarBotoes[e - 1][0] - '0';
            total += Cargas.ValorEsperado(e, padrao);
            while (meta < metas.Length && total - gasto >= metas[meta].preco)
            {
                Assert.InRange(e, metas[meta].de, metas[meta].ate);
                gasto += metas[meta].preco;
                meta++;
            }
        }
        Assert.Equal(metas.Length, meta);
    }
}

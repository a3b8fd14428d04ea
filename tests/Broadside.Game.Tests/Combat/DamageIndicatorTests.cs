/*
 * Checks how a DamageIndicator turns damage into a rising, fading number, how it uses its labels
 * again, and what becomes of it three seconds after a show. Each test runs in an empty scene;
 * Indicator builds one with a template label that stays hidden, and Shown finds the copies that
 * carry the numbers. The end depends on two settings: it stays by default, is destroyed when
 * destroyAtHide is set, and goes onto the spares stack if it has been given one as well.
 */
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Combat;

namespace Broadside.Game.Tests.Combat;

public class DamageIndicatorTests
{
    static DamageIndicator Indicator(bool destroyAtHide)
    {
        var go = new GameObject("Indicator");
        // Kept inactive until its fields are set, so that it wakes with a cradle and label in
        // place; one that wakes without them makes its own.
        go.SetActive(false);
        var cradle = new GameObject("Cradle", go.transform);
        var label = new GameObject("Label", cradle.transform).AddComponent<Text>();
        var indicator = go.AddComponent<DamageIndicator>();
        indicator.cradle = cradle.transform;
        indicator.text = label;
        indicator.destroyAtHide = destroyAtHide;
        go.SetActive(true);
        return indicator;
    }

    /// <summary>
    /// Leaves out the template label, which also sits under the cradle but never shows a number.
    /// </summary>
    static IEnumerable<Text> Shown(DamageIndicator d) =>
        d.cradle!.GetComponentsInChildren<Text>().Where(t => t != d.text);

    /// <summary>
    /// The bounds are a hundred times the damage, give or take a quarter: 3 gives 300 plus or minus
    /// 75, and 1.5 gives 150 plus or minus 37.5, in whole numbers.
    /// </summary>
    [Theory]
    [InlineData(3f, 225, 375)]
    [InlineData(1.5f, 112, 187)]
    public void A_hit_shows_minus_a_hundredfold_the_damage_spread_by_a_quarter(float damage, int low, int high)
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Sea", _ => { })]);
        var indicator = Indicator(false);
        Assert.False(indicator.text!.gameObject.activeSelf);
        var red = new Color(1f, 0.3f, 0.3f, 1f);
        // The spread is random, so many draws are needed to catch one outside the bounds.
        for (int i = 0; i < 200; i++)
        {
            indicator.Show(damage, red);
            // No time passes between the shows, so earlier numbers are still up and the newest is
            // the last of them.
            var label = Shown(indicator).Last();
            Assert.StartsWith("-", label.text);
            Assert.InRange(int.Parse(label.text[1..]), low, high);
            Assert.Equal(red, label.color);
        }
        Assert.False(indicator.text.gameObject.activeSelf);
    }

    [Fact]
    public void A_number_rises_and_fades_and_its_label_serves_the_next_hit()
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Sea", _ => { })]);
        var indicator = Indicator(false);
        indicator.Show(2f, Color.red);
        var label = Shown(indicator).Single();
        // Still opaque after one second and clear by 2.1, so the fade belongs to the later part of
        // the rise.
        host.Step(1f);
        Assert.Equal(1f, label.color.a, 2);
        host.Step(1.1f);
        Assert.Equal(0f, label.color.a, 2);
        Assert.True(label.transform.localPosition.Y >= DamageIndicator.RiseHeight - 0.01f);

        indicator.Show(2f, Color.red);
        // The faded label is taken up again, back at the bottom, and no second one is made.
        Assert.Same(label, Shown(indicator).Single());
        Assert.Equal(0f, label.transform.localPosition.Y, 2);
    }

    [Fact]
    public void An_indicator_added_bare_to_a_zone_makes_its_own_label()
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Sea", _ => { })]);
        var indicator = new GameObject("Damage Indicator").AddComponent<DamageIndicator>();
        Assert.NotNull(indicator.cradle);
        Assert.False(indicator.text!.gameObject.activeSelf);
        indicator.Show(3f, Color.red);
        Assert.InRange(int.Parse(Shown(indicator).Single().text[1..]), 225, 375);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_indicator_set_to_go_is_destroyed_three_seconds_after_a_show(bool destroyAtHide)
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Sea", _ => { })]);
        var indicator = Indicator(destroyAtHide);
        indicator.Show(1f, Color.red);
        // 2.8 and then 3.2 seconds fall on either side of the three-second mark.
        host.Step(2.8f);
        Assert.True(indicator.IsAlive());
        host.Step(0.4f);
        Assert.Equal(!destroyAtHide, indicator.IsAlive());
    }

    [Fact]
    public void A_one_shot_indicator_with_spares_is_put_away_three_seconds_after_a_show_and_shows_again()
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Sea", _ => { })]);
        var indicator = Indicator(true);
        var spares = new Stack<DamageIndicator>();
        // A spares stack overrides destruction: the indicator is switched off and pushed for the
        // next user.
        indicator.spares = spares;
        indicator.Show(1f, Color.red);
        host.Step(2.8f);
        Assert.Empty(spares);
        host.Step(0.4f);
        Assert.True(indicator.IsAlive());
        Assert.False(indicator.gameObject.activeSelf);
        Assert.Same(indicator, Assert.Single(spares));

        // Whoever takes a spare has to switch it on before showing; the number must then start
        // opaque and not keep its faded alpha.
        spares.Pop().gameObject.SetActive(true);
        indicator.Show(1f, Color.red);
        var label = Shown(indicator).Single();
        Assert.Equal(1f, label.color.a, 2);
    }
}

/*
 * Gives each promotional board a method without parameters that a button can bind to. All twelve
 * pass their title number to Open, which looks up the link in the game settings and hands it to
 * PromoLinks, or logs that none is set.
 */
using System.Globalization;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Promo;

/// <summary>The promotional boards' store links: operation k opens promoted title k of the settings.</summary>
public sealed class InGameAdsScript : Component
{
    public const int TitleCount = 12;

    public void OpenPromotedTitle1() => Open(1);

    public void OpenPromotedTitle2() => Open(2);

    public void OpenPromotedTitle3() => Open(3);

    public void OpenPromotedTitle4() => Open(4);

    public void OpenPromotedTitle5() => Open(5);

    public void OpenPromotedTitle6() => Open(6);

    public void OpenPromotedTitle7() => Open(7);

    public void OpenPromotedTitle8() => Open(8);

    public void OpenPromotedTitle9() => Open(9);

    public void OpenPromotedTitle10() => Open(10);

    public void OpenPromotedTitle11() => Open(11);

    public void OpenPromotedTitle12() => Open(12);

    /// <summary>The twelve operations in title order, for binding the boards' buttons.</summary>
    public Action[] Operations() =>
    [
        OpenPromotedTitle1, OpenPromotedTitle2, OpenPromotedTitle3, OpenPromotedTitle4,
        OpenPromotedTitle5, OpenPromotedTitle6, OpenPromotedTitle7, OpenPromotedTitle8,
        OpenPromotedTitle9, OpenPromotedTitle10, OpenPromotedTitle11, OpenPromotedTitle12,
    ];

    /// <summary>
    /// Titles count from 1 and the list from 0, so title 12 reads entry 11.
    /// </summary>
    private void Open(int title)
    {
        var links = Runtime.Services.Find<GameSettings>()?.PromoStoreLinks;
        // The length test must come before the indexing: with five links, title 6 stops at 6 > 5
        // and entry 5 is never read. Missing settings give null and end here too.
        if (links == null || title > links.Count || string.IsNullOrEmpty(links[title - 1]))
        {
            Runtime.Log.Write(string.Create(CultureInfo.InvariantCulture, $"Cross Promotion: no store link set for promoted title {title}"));
            return;
        }
        PromoLinks.Open(Runtime, links[title - 1]);
    }
}

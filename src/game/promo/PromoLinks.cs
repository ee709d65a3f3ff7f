using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Links;

namespace HitchHaul.Game.Promo;

/// <summary>Opens a promotion's store page through the run's link service, which vets the link.</summary>
internal static class PromoLinks
{
    public static bool Open(Runtime rt, string? link)
    {
        var links = rt.Services.Find<LinkService>();
        if (links == null)
        {
            rt.Log.Write("Cross Promotion: no link service, not opened: " + link);
            return false;
        }
        return links.Open(link ?? string.Empty);
    }
}

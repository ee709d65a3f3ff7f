using System.Text.Json;
using HitchHaul.Platform.Diagnostics;

namespace HitchHaul.Game.Shell;

/// <summary>
/// The game's settings: ad-unit identifiers and banner slots, links, feed locations.
/// Read from content/data/settings.json, then from settings.json in the data folder; a file
/// with a bad field is skipped as a whole with one log line naming the field.
/// </summary>
public sealed class GameSettings
{
    public string InterstitialId { get; private set; } = "hh-house-interstitial-1";
    public string RewardedVideoId { get; private set; } = "hh-house-rewarded-1";

    public IReadOnlyList<BannerSlotSetting> Banners { get; private set; } = new[]
    {
        new BannerSlotSetting("Top banner", "hh-house-banner-top", 0, true, 0, 0, 0),
        new BannerSlotSetting("Corner rectangle", "hh-house-banner-corner", 4, true, 2, 0, 0),
    };

    public string StoreScheme { get; private set; } = "market";
    public string RateUs { get; private set; } = "market://details?id=com.hitchandhaul.game";
    public string MoreGames { get; private set; } = "";
    public string PrivacyPolicy { get; private set; } = "";
    public string PromotedTitle { get; private set; } = "";
    public string IconFeed { get; set; } = "";
    public string PopupFeed { get; set; } = "";
    public IReadOnlyList<string> PromoStoreLinks { get; private set; } = Array.Empty<string>();

    public static string ContentFile => Path.Combine(AppContext.BaseDirectory, "content", "data", "settings.json");

    public static GameSettings Load(string? dataDir, Log log)
    {
        var s = new GameSettings();
        s.ApplyFile(ContentFile, log);
        if (dataDir != null) s.ApplyFile(Path.Combine(dataDir, "settings.json"), log);
        return s;
    }

    /// <summary>Applies one file if it is wholly valid; returns false (and logs once) if not.</summary>
    public bool ApplyFile(string path, Log log)
    {
        if (!File.Exists(path)) return true;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: {path} cannot be read ({e.Message}); using the built-in values");
            return false;
        }
        return ApplyText(text, path, log);
    }

    public bool ApplyText(string text, string source, Log log)
    {
        var next = Clone();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            next.Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            log.Write($"settings: {source} is not valid JSON ({e.Message}); using the built-in values");
            return false;
        }
        catch (SettingsError e)
        {
            log.Write($"settings: {source}: field \"{e.Field}\" {e.Message}; using the built-in values");
            return false;
        }
        CopyFrom(next);
        return true;
    }

    private sealed class SettingsError(string field, string message) : Exception(message)
    {
        public string Field { get; } = field;
    }

    private void Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SettingsError("(root)", "must be an object");
        if (root.TryGetProperty("ads", out var ads))
        {
            Obj(ads, "ads");
            InterstitialId = Str(ads, "interstitialId", "ads.interstitialId") ?? InterstitialId;
            RewardedVideoId = Str(ads, "rewardedVideoId", "ads.rewardedVideoId") ?? RewardedVideoId;
            if (ads.TryGetProperty("banners", out var banners))
            {
                if (banners.ValueKind != JsonValueKind.Array) throw new SettingsError("ads.banners", "must be a list");
                var list = new List<BannerSlotSetting>();
                int i = 0;
                foreach (var b in banners.EnumerateArray())
                {
                    string f = $"ads.banners[{i++}]";
                    Obj(b, f);
                    list.Add(new BannerSlotSetting(
                        Str(b, "name", f + ".name") ?? "",
                        Str(b, "id", f + ".id") ?? throw new SettingsError(f + ".id", "is missing"),
                        Int(b, "position", f + ".position") ?? 0,
                        Bool(b, "useSampleSize", f + ".useSampleSize") ?? true,
                        Int(b, "sampleSize", f + ".sampleSize") ?? 0,
                        Int(b, "width", f + ".width") ?? 0,
                        Int(b, "height", f + ".height") ?? 0));
                }
                Banners = list;
            }
        }
        if (root.TryGetProperty("links", out var links))
        {
            Obj(links, "links");
            StoreScheme = Str(links, "storeScheme", "links.storeScheme") ?? StoreScheme;
            if (StoreScheme.Length > 0 && !IsSchemeName(StoreScheme)) throw new SettingsError("links.storeScheme", "must be a scheme name like \"market\"");
            RateUs = Str(links, "rateUs", "links.rateUs") ?? RateUs;
            MoreGames = Str(links, "moreGames", "links.moreGames") ?? MoreGames;
            PrivacyPolicy = Str(links, "privacyPolicy", "links.privacyPolicy") ?? PrivacyPolicy;
            PromotedTitle = Str(links, "promotedTitle", "links.promotedTitle") ?? PromotedTitle;
        }
        if (root.TryGetProperty("promo", out var promo))
        {
            Obj(promo, "promo");
            IconFeed = Str(promo, "iconFeed", "promo.iconFeed") ?? IconFeed;
            PopupFeed = Str(promo, "popupFeed", "promo.popupFeed") ?? PopupFeed;
            if (promo.TryGetProperty("storeLinks", out var sl))
            {
                if (sl.ValueKind != JsonValueKind.Array) throw new SettingsError("promo.storeLinks", "must be a list of texts");
                var l = new List<string>();
                int i = 0;
                foreach (var e in sl.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String) throw new SettingsError($"promo.storeLinks[{i}]", "must be a text");
                    l.Add(e.GetString()!);
                    i++;
                }
                PromoStoreLinks = l;
            }
        }
    }

    private static bool IsSchemeName(string s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return false;
        return true;
    }

    private static void Obj(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SettingsError(field, "must be an object");
    }

    private static string? Str(JsonElement o, string name, string field)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new SettingsError(field, "must be a text");
        return v.GetString();
    }

    private static int? Int(JsonElement o, string name, string field)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new SettingsError(field, "must be a whole number");
        return i;
    }

    private static bool? Bool(JsonElement o, string name, string field)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SettingsError(field, "must be true or false"),
        };
    }

    private GameSettings Clone() => (GameSettings)MemberwiseClone();

    private void CopyFrom(GameSettings o)
    {
        InterstitialId = o.InterstitialId;
        RewardedVideoId = o.RewardedVideoId;
        Banners = o.Banners;
        StoreScheme = o.StoreScheme;
        RateUs = o.RateUs;
        MoreGames = o.MoreGames;
        PrivacyPolicy = o.PrivacyPolicy;
        PromotedTitle = o.PromotedTitle;
        IconFeed = o.IconFeed;
        PopupFeed = o.PopupFeed;
        PromoStoreLinks = o.PromoStoreLinks;
    }
}

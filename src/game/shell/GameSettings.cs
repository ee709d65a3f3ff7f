/*
 * Holds the game's settings: built-in values that settings files may override. Load applies the
 * content file first and the data folder's file second, so the second wins where both set a field.
 * ApplyFile fetches the text, ApplyText parses it, and Read fills a clone field by field; CopyFrom
 * then brings the clone's values back, so a refused file changes nothing. The small readers share
 * one convention: null means the field is absent and the old value stays, while a SettingsError
 * means it is present but wrong.
 */
using System.Text.Json;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Links;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Game.Shell;

/// <summary>
/// The game's settings: ad-unit identifiers and banner slots, links, feed locations.
/// Read from content/data/settings.json, then from settings.json in the data folder; each bad
/// field is skipped with one log line naming it (the value from before stays), and a file that
/// is not a JSON object, or not a regular file, is skipped as a whole with one line.
/// </summary>
public sealed class GameSettings
{
    public string InterstitialId { get; private set; } = "hh-house-interstitial-1";
    public string RewardedVideoId { get; private set; } = "hh-house-rewarded-1";

    /// <summary>
    /// By the numbering of the two banner enums, the second slot is BottomRight with the 300x250
    /// rectangle. Width and height may be 0 because a slot that uses a sample size does not read
    /// them.
    /// </summary>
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
    /// <summary>
    /// The two feeds can be set from outside because GameServices.Compose puts a run's own feed
    /// locations over them after Load, so those win over both files.
    /// </summary>
    public string IconFeed { get; set; } = "";
    public string PopupFeed { get; set; } = "";
    public IReadOnlyList<string> PromoStoreLinks { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// Found from the program's own folder, so the current directory does not matter.
    /// </summary>
    public static string ContentFile => Path.Combine(AppContext.BaseDirectory, "content", "data", "settings.json");

    /// <summary>
    /// A null dataDir leaves out the second file. The results of ApplyFile are ignored here: a bad
    /// file costs a log line and never stops the load.
    /// </summary>
    public static GameSettings Load(string? dataDir, Log log)
    {
        var s = new GameSettings();
        s.ApplyFile(ContentFile, log);
        if (dataDir != null) s.ApplyFile(Path.Combine(dataDir, "settings.json"), log);
        return s;
    }

    /// <summary>Largest settings file read; the shipped one is well under 2 KiB.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>
    /// Applies one file; false (and one log line) when it cannot be read or is not a JSON object.
    /// Within a readable file each bad field is skipped with one log line naming it, and the rest applies.
    /// </summary>
    public bool ApplyFile(string path, Log log)
    {
        // A missing file is normal and counts as success, without a log line. A folder of that
        // name is let through so that the read below reports it.
        if (!File.Exists(path) && !Directory.Exists(path)) return true;
        if (!PlainFile.TryReadText(path, MaxFileBytes, out string text, out string problem))
        {
            log.Write($"settings: {path} {problem}; using the built-in values");
            return false;
        }
        return ApplyText(text, path, log);
    }

    /// <summary>
    /// Gives true even when single fields were skipped; false means the text was refused as a whole
    /// and this object is unchanged.
    /// </summary>
    public bool ApplyText(string text, string source, Log log)
    {
        // Starts from the present values, so whatever the text does not mention keeps what the
        // defaults or an earlier file gave it.
        var next = Clone();
        try
        {
            // Comments and trailing commas are accepted, which strict JSON would refuse. The
            // document is disposed on leaving the try, so Read has to take plain values out of it
            // and keep no JsonElement.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Write($"settings: {source}: field \"(root)\" must be an object; using the built-in values");
                return false;
            }
            next.Read(doc.RootElement, (field, message) =>
                log.Write($"settings: {source}: field \"{field}\" {message}; skipped, using the built-in value"));
        }
        catch (JsonException e)
        {
            log.Write($"settings: {source} is not valid JSON ({e.Message}); using the built-in values");
            return false;
        }
        CopyFrom(next);
        return true;
    }

    /// <summary>
    /// Carries the path of the bad field from the small readers up to Read, whose Field helper
    /// catches it; it does not leave this class.
    /// </summary>
    private sealed class SettingsError(string field, string message) : Exception(message)
    {
        public string Field { get; } = field;
    }

    /// <summary>Reads each field on its own: a bad one is reported and leaves the value it would have set as it was.</summary>
    private void Read(JsonElement root, Action<string, string> skipped)
    {
        void Field(Action read)
        {
            // Each lambda reads first and assigns last, so a throw leaves the property untouched
            // and the next field still gets its turn.
            try { read(); }
            catch (SettingsError e) { skipped(e.Field, e.Message); }
        }

        if (Section(root, "ads", skipped) is JsonElement ads)
        {
            // Only an absent field falls back to the old value; an empty text is a value and
            // replaces it.
            Field(() => InterstitialId = Str(ads, "interstitialId", "ads.interstitialId") ?? InterstitialId);
            Field(() => RewardedVideoId = Str(ads, "rewardedVideoId", "ads.rewardedVideoId") ?? RewardedVideoId);
            // The list is taken whole or not at all: one bad slot keeps all the earlier banners.
            Field(() => Banners = ReadBanners(ads) ?? Banners);
        }
        if (Section(root, "links", skipped) is JsonElement links)
        {
            Field(() => StoreScheme = ReadScheme(links) ?? StoreScheme);
            Field(() => RateUs = Str(links, "rateUs", "links.rateUs") ?? RateUs);
            Field(() => MoreGames = Str(links, "moreGames", "links.moreGames") ?? MoreGames);
            Field(() => PrivacyPolicy = Str(links, "privacyPolicy", "links.privacyPolicy") ?? PrivacyPolicy);
            Field(() => PromotedTitle = Str(links, "promotedTitle", "links.promotedTitle") ?? PromotedTitle);
        }
        if (Section(root, "promo", skipped) is JsonElement promo)
        {
            Field(() => IconFeed = Str(promo, "iconFeed", "promo.iconFeed") ?? IconFeed);
            Field(() => PopupFeed = Str(promo, "popupFeed", "promo.popupFeed") ?? PopupFeed);
            Field(() => PromoStoreLinks = ReadStoreLinks(promo) ?? PromoStoreLinks);
        }
    }

    /// <summary>
    /// Null stands for both an absent section and one of the wrong kind; only the second is
    /// reported. Either way the caller skips all its fields.
    /// </summary>
    private static JsonElement? Section(JsonElement root, string name, Action<string, string> skipped)
    {
        if (!root.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind == JsonValueKind.Object) return e;
        skipped(name, "must be an object");
        return null;
    }

    /// <summary>
    /// Builds a new list that replaces the old slots and does not add to them, so an empty array
    /// leaves no banners. The first bad entry ends the reading: a second slot without an id is
    /// reported as "ads.banners[1].id is missing".
    /// </summary>
    private static IReadOnlyList<BannerSlotSetting>? ReadBanners(JsonElement ads)
    {
        if (!ads.TryGetProperty("banners", out var banners)) return null;
        if (banners.ValueKind != JsonValueKind.Array) throw new SettingsError("ads.banners", "must be a list");
        var list = new List<BannerSlotSetting>();
        int i = 0;
        foreach (var b in banners.EnumerateArray())
        {
            string f = $"ads.banners[{i++}]";
            Obj(b, f);
            // Only the id is required. A slot giving nothing else has an empty name, position 0
            // and sample size 0.
            list.Add(new BannerSlotSetting(
                Str(b, "name", f + ".name") ?? "",
                Str(b, "id", f + ".id") ?? throw new SettingsError(f + ".id", "is missing"),
                Int(b, "position", f + ".position") ?? 0,
                Bool(b, "useSampleSize", f + ".useSampleSize") ?? true,
                Int(b, "sampleSize", f + ".sampleSize") ?? 0,
                Int(b, "width", f + ".width") ?? 0,
                Int(b, "height", f + ".height") ?? 0));
        }
        return list;
    }

    private static string? ReadScheme(JsonElement links)
    {
        string? scheme = Str(links, "storeScheme", "links.storeScheme");
        // Empty is let through as a choice of its own, for which GameServices makes a link service
        // without a store scheme. It must leave here, since IsSchemeName reads the first
        // character.
        if (scheme == null || scheme.Length == 0) return scheme;
        if (!IsSchemeName(scheme)) throw new SettingsError("links.storeScheme", "must be a scheme name like \"market\"");
        // The link service never opens these, whatever the settings say.
        if (LinkService.IsForbiddenScheme(scheme))
            throw new SettingsError("links.storeScheme", $"names the unsafe scheme \"{scheme}\"");
        return scheme;
    }

    /// <summary>
    /// All or nothing, like the banners. The index moves on only after an entry passes, so the
    /// error names the entry that failed, counted from 0.
    /// </summary>
    private static IReadOnlyList<string>? ReadStoreLinks(JsonElement promo)
    {
        if (!promo.TryGetProperty("storeLinks", out var sl)) return null;
        if (sl.ValueKind != JsonValueKind.Array) throw new SettingsError("promo.storeLinks", "must be a list of texts");
        var l = new List<string>();
        int i = 0;
        foreach (var e in sl.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw new SettingsError($"promo.storeLinks[{i}]", "must be a text");
            l.Add(e.GetString()!);
            i++;
        }
        return l;
    }

    /// <summary>
    /// Needs a text that is not empty. "market" passes; "1market" fails on its first character and
    /// "market:" on the colon.
    /// </summary>
    private static bool IsSchemeName(string s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return false;
        return true;
    }

    /// <summary>
    /// Must run before the readers below are used on an entry, because TryGetProperty throws on
    /// anything but an object.
    /// </summary>
    private static void Obj(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SettingsError(field, "must be an object");
    }

    /// <summary>
    /// A JSON null counts as present and wrong, not as absent, so it raises the error; the same
    /// goes for Int and Bool.
    /// </summary>
    private static string? Str(JsonElement o, string name, string field)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new SettingsError(field, "must be a text");
        return v.GetString();
    }

    private static int? Int(JsonElement o, string name, string field)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        // The kind is tested first because TryGetInt32 throws on a value that is no number. It
        // gives false for 2.5 and for 3000000000, which is beyond 32 bits, so both are refused and
        // nothing is rounded or wrapped.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new SettingsError(field, "must be a whole number");
        return i;
    }

    private static bool? Bool(JsonElement o, string name, string field)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        // The texts "true" and "false" and the numbers 0 and 1 are refused.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SettingsError(field, "must be true or false"),
        };
    }

    /// <summary>
    /// A shallow copy is enough: the lists are replaced as a whole during reading and not edited in
    /// place.
    /// </summary>
    private GameSettings Clone() => (GameSettings)MemberwiseClone();

    /// <summary>
    /// Every property that Read can set must be listed here. The clone picks up a new property by
    /// itself, but one left out here would be read and then lost without a log line.
    /// </summary>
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

using System.Globalization;

namespace Ramwheel.Game;

/// <summary>
/// International telephone calling codes by ISO 3166 two-letter region, and the region of a locale
/// name such as "de-DE", "pt_BR.UTF-8" or "zh-Hans-CN".
/// </summary>
public static class CountryCallingCodes
{
    // Region and code pairs; regions that share a code (the North American plan) each have their own entry.
    private const string Table =
        "US1 CA1 PR1 DO1 JM1 TT1 BS1 BB1 AG1 DM1 GD1 KN1 LC1 VC1 BM1 KY1 VG1 VI1 GU1 AS1 MP1 TC1 AI1 MS1 SX1 " +
        "RU7 KZ7 EG20 ZA27 GR30 NL31 BE32 FR33 ES34 HU36 IT39 RO40 CH41 AT43 GB44 DK45 SE46 NO47 PL48 DE49 " +
        "PE51 MX52 CU53 AR54 BR55 CL56 CO57 VE58 MY60 AU61 ID62 PH63 NZ64 SG65 TH66 JP81 KR82 VN84 CN86 " +
        "TR90 IN91 PK92 AF93 LK94 MM95 IR98 SS211 MA212 DZ213 TN216 LY218 GM220 SN221 MR222 ML223 GN224 " +
        "CI225 BF226 NE227 TG228 BJ229 MU230 LR231 SL232 GH233 NG234 TD235 CF236 CM237 CV238 ST239 GQ240 " +
        "GA241 CG242 CD243 AO244 GW245 SC248 SD249 RW250 ET251 SO252 DJ253 KE254 TZ255 UG256 BI257 MZ258 " +
        "ZM260 MG261 RE262 YT262 ZW263 NA264 MW265 LS266 BW267 SZ268 KM269 SH290 ER291 AW297 FO298 GL299 " +
        "GI350 PT351 LU352 IE353 IS354 AL355 MT356 CY357 FI358 BG359 LT370 LV371 EE372 MD373 AM374 BY375 " +
        "AD376 MC377 SM378 VA379 UA380 RS381 ME382 XK383 HR385 SI386 BA387 MK389 CZ420 SK421 LI423 FK500 " +
        "BZ501 GT502 SV503 HN504 NI505 CR506 PA507 PM508 HT509 GP590 BO591 GY592 EC593 GF594 PY595 MQ596 " +
        "SR597 UY598 CW599 TL670 NF672 BN673 NR674 PG675 TO676 SB677 VU678 FJ679 PW680 WF681 CK682 NU683 " +
        "WS685 KI686 NC687 TV688 PF689 TK690 FM691 MH692 KP850 HK852 MO853 KH855 LA856 BD880 TW886 MV960 " +
        "LB961 JO962 SY963 IQ964 KW965 SA966 YE967 OM968 PS970 AE971 IL972 BH973 QA974 BT975 MN976 NP977 " +
        "TJ992 TM993 AZ994 GE995 KG996 UZ998";

    private static readonly Dictionary<string, int> Codes = Parse();

    /// <summary>The calling code of region <paramref name="region"/> (two letters, any case), or 0 when unknown.</summary>
    public static int ForRegion(string? region) =>
        region is { Length: 2 } && Codes.TryGetValue(region.ToUpperInvariant(), out var code) ? code : 0;

    /// <summary>The calling code of the region in a locale name, or 0 when it names no known region.</summary>
    public static int ForLocale(string? locale) => ForRegion(RegionOf(locale));

    /// <summary>The two-letter region of a locale name ("pt_BR.UTF-8" gives "BR"), or null.</summary>
    public static string? RegionOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }

        var name = locale.Trim();
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            name = name[..cut];
        }

        var parts = name.Split('-', '_');

        // The language comes first; the region is a later two-letter part.
        for (var i = parts.Length - 1; i >= 1; i--)
        {
            if (parts[i].Length == 2 && char.IsAsciiLetter(parts[i][0]) && char.IsAsciiLetter(parts[i][1]))
            {
                return parts[i].ToUpperInvariant();
            }
        }

        return null;
    }

    private static Dictionary<string, int> Parse()
    {
        var codes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in Table.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            codes[entry[..2]] = int.Parse(entry.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture);
        }

        return codes;
    }
}

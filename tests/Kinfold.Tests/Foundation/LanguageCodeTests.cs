/*
 * Pins the LanguageCode enum and the LanguageCodeUtil conversions to one table of expected rows.
 * AllCodes splits each row into a theory case, which checks the number, identifier, direction and
 * English name of a code and then turns the name back into a code. A separate count makes sure
 * that the enum holds nothing beyond the table. The remaining tests cover input outside it: an
 * unknown number yields the text "unknown", and an unknown name logs an error and yields EN. A
 * language added to the enum needs a row here and new totals in the count test.
 */
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Foundation;

public sealed class LanguageCodeTests : FoundationTest
{
    // value, identifier, direction, English name: the table the game and the server agree on.
    private static readonly string[] Table =
    {
        "0 N L null",
        "1 AA L Afar",
        "2 AB L Abkhazian",
        "3 AF L Afrikaans",
        "4 AM L Amharic",
        "5 AR R Arabic",
        "6 AR_SA R Arabic",
        "7 AR_EG R Arabic",
        "8 AR_DZ R Arabic",
        "9 AR_YE R Arabic",
        "10 AR_JO R Arabic",
        "11 AR_KW R Arabic",
        "12 AR_BH R Arabic",
        "13 AR_IQ R Arabic",
        "14 AR_MA R Arabic",
        "15 AR_LY R Arabic",
        "16 AR_OM R Arabic",
        "17 AR_SY R Arabic",
        "18 AR_LB R Arabic",
        "19 AR_AE R Arabic",
        "20 AR_QA R Arabic",
        "21 AS L Assamese",
        "22 AY L Aymara",
        "23 AZ L Azerbaijani",
        "24 BA L Bashkir",
        "25 BE L Byelorussian",
        "26 BG L Bulgarian",
        "27 BH L Bihari",
        "28 BI L Bislama",
        "29 BN L Bengali",
        "30 BO L Tibetan",
        "31 BR L Breton",
        "32 CA L Catalan",
        "33 CO L Corsican",
        "34 CS L Czech",
        "35 CY L Welch",
        "36 DA L Danish",
        "37 DE L German",
        "38 DE_AT L German",
        "39 DE_LI L German",
        "40 DE_CH L German",
        "41 DE_LU L German",
        "42 DZ L Bhutani",
        "43 EL L Greek",
        "44 EN L English",
        "45 EN_US L English",
        "46 EN_AU L English",
        "47 EN_NZ L English",
        "48 EN_ZA L English",
        "49 EN_CB L English",
        "50 EN_TT L English",
        "51 EN_GB L English",
        "52 EN_CA L English",
        "53 EN_IE L English",
        "54 EN_JM L English",
        "55 EN_BZ L English",
        "56 EO L Esperanto",
        "57 ES L Spanish",
        "58 ES_MX L Spanish",
        "59 ES_CR L Spanish",
        "60 ES_DO L Spanish",
        "61 ES_CO L Spanish",
        "62 ES_AR L Spanish",
        "63 ES_CL L Spanish",
        "64 ES_PY L Spanish",
        "65 ES_SV L Spanish",
        "66 ES_NI L Spanish",
        "67 ES_GT L Spanish",
        "68 ES_PA L Spanish",
        "69 ES_VE L Spanish",
        "70 ES_PE L Spanish",
        "71 ES_EC L Spanish",
        "72 ES_UY L Spanish",
        "73 ES_BO L Spanish",
        "74 ES_HN L Spanish",
        "75 ES_PR L Spanish",
        "76 ET L Estonian",
        "77 EU L Basque",
        "78 FA L Persian",
        "79 FI L Finnish",
        "80 FIL L Filipino",
        "81 FJ L Fiji",
        "82 FO L Faeroese",
        "83 FR L French",
        "84 FR_BE L French",
        "85 FR_CH L French",
        "86 FR_CA L French",
        "87 FR_LU L French",
        "88 FY L Frisian",
        "89 GA L Irish",
        "90 GD L Scots Gaelic",
        "91 GL L Galician",
        "92 GN L Guarani",
        "93 GU L Gujarati",
        "94 HA L Hausa",
        "95 HI L Hindi",
        "96 HE L Hebrew",
        "97 HR L Croatian",
        "98 HU L Hungarian",
        "99 HY L Armenian",
        "100 IA L Interlingua",
        "101 ID L Indonesian",
        "102 IE L Interlingue",
        "103 IK L Inupiak",
        "104 IN L former Indonesian",
        "105 IS L Icelandic",
        "106 IT L Italian",
        "107 IT_CH L Italian (Switzerland)",
        "108 IU L Inuktitut (Eskimo)",
        "109 IW L DEPRECATED: former Hebrew",
        "110 JA L Japanese",
        "111 JI L DEPRECATED: former Yiddish",
        "112 JW L Javanese",
        "113 KA L Georgian",
        "114 KK L Kazakh",
        "115 KL L Greenlandic",
        "116 KM L Cambodian",
        "117 KN L Kannada",
        "118 KO L Korean",
        "119 KS L Kashmiri",
        "120 KU L Kurdish",
        "121 KY L Kirghiz",
        "122 LA L Latin",
        "123 LN L Lingala",
        "124 LO L Laothian",
        "125 LT L Lithuanian",
        "126 LV L Latvian, Lettish",
        "127 MG L Malagasy",
        "128 MI L Maori",
        "129 MK L Macedonian",
        "130 ML L Malayalam",
        "131 MN L Mongolian",
        "132 MO L Moldavian",
        "133 MR L Marathi",
        "134 MS L Malay",
        "135 MT L Maltese",
        "136 MY L Burmese",
        "137 NA L Nauru",
        "138 NE L Nepali",
        "139 NL L Dutch (Standard)",
        "140 NL_BE L Dutch (Belgium)",
        "141 NO L Norwegian",
        "142 OC L Occitan",
        "143 OM L (Afan) Oromo",
        "144 OR L Oriya",
        "145 PA L Punjabi",
        "146 PL L Polish",
        "147 PS L Pashto, Pushto",
        "148 PT L Portuguese",
        "149 PT_BR L BRazilian PT",
        "150 QU L Quechua",
        "151 RM L Rhaeto-Romance",
        "152 RN L Kirundi",
        "153 RO L Romanian",
        "154 RO_MO L Romanian (Republic of Moldova)",
        "155 RU L Russian",
        "156 RU_MO L Russian (Republic of Moldova)",
        "157 RW L Kinyarwanda",
        "158 SA L Sanskrit",
        "159 SD L Sindhi",
        "160 SG L Sangro",
        "161 SH L Serbo-Croatian",
        "162 SI L Singhalese",
        "163 SK L Slovak",
        "164 SL L Slovenian",
        "165 SM L Samoan",
        "166 SN L Shona",
        "167 SO L Somali",
        "168 SQ L Albanian",
        "169 SR L Serbian",
        "170 SS L Siswati",
        "171 ST L Sesotho",
        "172 SU L Sudanese",
        "173 SV L Swedish",
        "174 SV_FI L Swedish (finland)",
        "175 SW L Swahili",
        "176 TA L Tamil",
        "177 TE L Tegulu",
        "178 TG L Tajik",
        "179 TH L Thai",
        "180 TI L Tigrinya",
        "181 TK L Turkmen",
        "182 TL L Tagalog",
        "183 TN L Setswana",
        "184 TO L Tonga",
        "185 TR L Turkish",
        "186 TS L Tsonga",
        "187 TT L Tatar",
        "188 TW L Twi",
        "189 UG L Uigur",
        "190 UK L Ukrainian",
        "191 UR R Urdu",
        "192 UZ L Uzbek",
        "193 VI L Vietnamese",
        "194 VO L Volapuk",
        "195 WO L Wolof",
        "196 XH L Xhosa",
        "197 YI L Yiddish",
        "198 YO L Yoruba",
        "199 ZA L Zhuang",
        "200 ZH L Zhuang",
        "201 ZH_TW L Zhuang",
        "202 ZH_HK L unknown",
        "203 ZH_CN L Zhuang",
        "204 ZH_SG L Zhuang",
        "205 ZU L Zulu",
    };

    /// <summary>
    /// Each row becomes its own theory case, so a failure names the code concerned and the other
    /// rows still run.
    /// </summary>
    public static TheoryData<int, string, string, string> AllCodes()
    {
        var data = new TheoryData<int, string, string, string>();
        foreach (var row in Table)
        {
            // The limit of four keeps spaces inside the name: "154 RO_MO L Romanian (Republic of
            // Moldova)" gives "154", "RO_MO", "L" and "Romanian (Republic of Moldova)". Without it
            // the name would be cut at its first space. Row 0 yields the four-letter text "null",
            // not a null reference.
            var parts = row.Split(' ', 4);
            data.Add(int.Parse(parts[0]), parts[1], parts[2], parts[3]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void EveryCodeHasItsValueNameAndDirection(int value, string id, string dir, string name)
    {
        var code = (LanguageCode)value;
        // An enum value with no member prints as its digits, so a code missing from the enum fails
        // here, as does one whose number has shifted.
        Assert.Equal(id, code.ToString());
        Assert.Equal(name, LanguageCodeUtil.ToLanguageString(code));
        // The codes 5 to 20 and 191 are marked R in the table; every other row expects
        // LeftToRight.
        Assert.Equal(dir == "R" ? LanguageDir.RightToLeft : LanguageDir.LeftToRight, LanguageCodeUtil.GetLangDir(code));
        // "unknown" cannot make the round trip: it is also the text for numbers outside the table,
        // and ToLanguageCode answers it with an error and EN. Row 202 therefore stops after the
        // forward checks.
        if (name == "unknown") return;
        // A shared name gives the first code that carries it.
        var owner = Table.Select(r => r.Split(' ', 4)).First(p => p[3] == name);
        // Regional codes do not come back as themselves. EN_US is 45 and reads "English", whose
        // first row is 44, so the name returns EN; codes 5 to 20 likewise all return 5 through
        // "Arabic". This relies on the table staying in ascending order, because First takes the
        // earliest row.
        Assert.Equal((LanguageCode)int.Parse(owner[0]), LanguageCodeUtil.ToLanguageCode(name));
    }

    [Fact]
    public void ThereAre206CodesAnd149AcceptedNames()
    {
        // GetValues returns an entry for each named member, so a second name for an existing
        // number would raise this count. Together with the row checks, which need every number
        // from 0 to 205 to exist, the total leaves no room for an extra member.
        Assert.Equal(206, Enum.GetValues<LanguageCode>().Length);
        Assert.Equal(205, (int)Enum.GetValues<LanguageCode>().Max());
        // The 206 rows shrink to 149 because shared names count once: Arabic drops 15 rows,
        // Spanish 18, English 11, and German, French and Zhuang 4 each, which makes 56, and the
        // "unknown" row is left out. The text "null" of row 0 is included. The figure comes from
        // the table alone; that the names are accepted is shown by the round trip in the row test.
        var accepted = Table.Select(r => r.Split(' ', 4)[3]).Where(n => n != "unknown").Distinct().Count();
        Assert.Equal(149, accepted);
    }

    /// <summary>
    /// -1 and 206 lie just beyond the two ends of the table, and int.MinValue lies far below it.
    /// The cast to the enum does not check its range, so the conversion itself has to cope with
    /// such numbers without throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(206)]
    [InlineData(int.MinValue)]
    public void ValuesOutsideTheTableAreUnknown(int value)
        => Assert.Equal("unknown", LanguageCodeUtil.ToLanguageString((LanguageCode)value));

    /// <summary>
    /// Names must match exactly: a lower-case letter or a leading space is enough to miss.
    /// "unknown" is refused even though ToLanguageString produces it, and null is handled like an
    /// empty name instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("arabic")]
    [InlineData(" Arabic")]
    [InlineData("unknown")]
    [InlineData("")]
    [InlineData(null)]
    public void UnknownNamesLogAndGiveEnglish(string? name)
    {
        // The fallback is EN (44), not N, the zero value of the enum.
        Assert.Equal(LanguageCode.EN, LanguageCodeUtil.ToLanguageCode(name));
        // The leading space belongs to the logged message. Joining null to a string adds nothing,
        // so the null and the empty name expect the same text.
        Assert.Contains(" not able to find language " + name, Errors());
    }
}

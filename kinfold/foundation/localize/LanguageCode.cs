using Kinfold.Engine;

namespace OrvaStandardExt
{
    /// <summary>Marks a field that holds a language, so tools draw it as a language choice.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class LanguageEnumAttribute : Attribute { }
}

namespace OrvaStandardExt.Localize
{
    /// <summary>
    /// The game's names for languages. Preferences store the number and journal records the
    /// identifier, so neither may ever change; regional variants follow their base code.
    /// </summary>
    public enum LanguageCode
    {
        N = 0,
        AA = 1,
        AB = 2,
        AF = 3,
        AM = 4,
        AR = 5,
        AR_SA = 6,
        AR_EG = 7,
        AR_DZ = 8,
        AR_YE = 9,
        AR_JO = 10,
        AR_KW = 11,
        AR_BH = 12,
        AR_IQ = 13,
        AR_MA = 14,
        AR_LY = 15,
        AR_OM = 16,
        AR_SY = 17,
        AR_LB = 18,
        AR_AE = 19,
        AR_QA = 20,
        AS = 21,
        AY = 22,
        AZ = 23,
        BA = 24,
        BE = 25,
        BG = 26,
        BH = 27,
        BI = 28,
        BN = 29,
        BO = 30,
        BR = 31,
        CA = 32,
        CO = 33,
        CS = 34,
        CY = 35,
        DA = 36,
        DE = 37,
        DE_AT = 38,
        DE_LI = 39,
        DE_CH = 40,
        DE_LU = 41,
        DZ = 42,
        EL = 43,
        EN = 44,
        EN_US = 45,
        EN_AU = 46,
        EN_NZ = 47,
        EN_ZA = 48,
        EN_CB = 49,
        EN_TT = 50,
        EN_GB = 51,
        EN_CA = 52,
        EN_IE = 53,
        EN_JM = 54,
        EN_BZ = 55,
        EO = 56,
        ES = 57,
        ES_MX = 58,
        ES_CR = 59,
        ES_DO = 60,
        ES_CO = 61,
        ES_AR = 62,
        ES_CL = 63,
        ES_PY = 64,
        ES_SV = 65,
        ES_NI = 66,
        ES_GT = 67,
        ES_PA = 68,
        ES_VE = 69,
        ES_PE = 70,
        ES_EC = 71,
        ES_UY = 72,
        ES_BO = 73,
        ES_HN = 74,
        ES_PR = 75,
        ET = 76,
        EU = 77,
        FA = 78,
        FI = 79,
        FIL = 80,
        FJ = 81,
        FO = 82,
        FR = 83,
        FR_BE = 84,
        FR_CH = 85,
        FR_CA = 86,
        FR_LU = 87,
        FY = 88,
        GA = 89,
        GD = 90,
        GL = 91,
        GN = 92,
        GU = 93,
        HA = 94,
        HI = 95,
        HE = 96,
        HR = 97,
        HU = 98,
        HY = 99,
        IA = 100,
        ID = 101,
        IE = 102,
        IK = 103,
        IN = 104,
        IS = 105,
        IT = 106,
        IT_CH = 107,
        IU = 108,
        IW = 109,
        JA = 110,
        JI = 111,
        JW = 112,
        KA = 113,
        KK = 114,
        KL = 115,
        KM = 116,
        KN = 117,
        KO = 118,
        KS = 119,
        KU = 120,
        KY = 121,
        LA = 122,
        LN = 123,
        LO = 124,
        LT = 125,
        LV = 126,
        MG = 127,
        MI = 128,
        MK = 129,
        ML = 130,
        MN = 131,
        MO = 132,
        MR = 133,
        MS = 134,
        MT = 135,
        MY = 136,
        NA = 137,
        NE = 138,
        NL = 139,
        NL_BE = 140,
        NO = 141,
        OC = 142,
        OM = 143,
        OR = 144,
        PA = 145,
        PL = 146,
        PS = 147,
        PT = 148,
        PT_BR = 149,
        QU = 150,
        RM = 151,
        RN = 152,
        RO = 153,
        RO_MO = 154,
        RU = 155,
        RU_MO = 156,
        RW = 157,
        SA = 158,
        SD = 159,
        SG = 160,
        SH = 161,
        SI = 162,
        SK = 163,
        SL = 164,
        SM = 165,
        SN = 166,
        SO = 167,
        SQ = 168,
        SR = 169,
        SS = 170,
        ST = 171,
        SU = 172,
        SV = 173,
        SV_FI = 174,
        SW = 175,
        TA = 176,
        TE = 177,
        TG = 178,
        TH = 179,
        TI = 180,
        TK = 181,
        TL = 182,
        TN = 183,
        TO = 184,
        TR = 185,
        TS = 186,
        TT = 187,
        TW = 188,
        UG = 189,
        UK = 190,
        UR = 191,
        UZ = 192,
        VI = 193,
        VO = 194,
        WO = 195,
        XH = 196,
        YI = 197,
        YO = 198,
        ZA = 199,
        ZH = 200,
        ZH_TW = 201,
        ZH_HK = 202,
        ZH_CN = 203,
        ZH_SG = 204,
        ZU = 205,
    }

    public enum LanguageDir
    {
        LeftToRight = 0,
        RightToLeft = 1,
    }

    /// <summary>Pure conversions between codes, English language names and text direction; safe on any thread.</summary>
    public static class LanguageCodeUtil
    {
        // Indexed by the code's value.
        private static readonly string[] Names =
        {
            "null", // N
            "Afar", // AA
            "Abkhazian", // AB
            "Afrikaans", // AF
            "Amharic", // AM
            "Arabic", // AR
            "Arabic", // AR_SA
            "Arabic", // AR_EG
            "Arabic", // AR_DZ
            "Arabic", // AR_YE
            "Arabic", // AR_JO
            "Arabic", // AR_KW
            "Arabic", // AR_BH
            "Arabic", // AR_IQ
            "Arabic", // AR_MA
            "Arabic", // AR_LY
            "Arabic", // AR_OM
            "Arabic", // AR_SY
            "Arabic", // AR_LB
            "Arabic", // AR_AE
            "Arabic", // AR_QA
            "Assamese", // AS
            "Aymara", // AY
            "Azerbaijani", // AZ
            "Bashkir", // BA
            "Byelorussian", // BE
            "Bulgarian", // BG
            "Bihari", // BH
            "Bislama", // BI
            "Bengali", // BN
            "Tibetan", // BO
            "Breton", // BR
            "Catalan", // CA
            "Corsican", // CO
            "Czech", // CS
            "Welch", // CY
            "Danish", // DA
            "German", // DE
            "German", // DE_AT
            "German", // DE_LI
            "German", // DE_CH
            "German", // DE_LU
            "Bhutani", // DZ
            "Greek", // EL
            "English", // EN
            "English", // EN_US
            "English", // EN_AU
            "English", // EN_NZ
            "English", // EN_ZA
            "English", // EN_CB
            "English", // EN_TT
            "English", // EN_GB
            "English", // EN_CA
            "English", // EN_IE
            "English", // EN_JM
            "English", // EN_BZ
            "Esperanto", // EO
            "Spanish", // ES
            "Spanish", // ES_MX
            "Spanish", // ES_CR
            "Spanish", // ES_DO
            "Spanish", // ES_CO
            "Spanish", // ES_AR
            "Spanish", // ES_CL
            "Spanish", // ES_PY
            "Spanish", // ES_SV
            "Spanish", // ES_NI
            "Spanish", // ES_GT
            "Spanish", // ES_PA
            "Spanish", // ES_VE
            "Spanish", // ES_PE
            "Spanish", // ES_EC
            "Spanish", // ES_UY
            "Spanish", // ES_BO
            "Spanish", // ES_HN
            "Spanish", // ES_PR
            "Estonian", // ET
            "Basque", // EU
            "Persian", // FA
            "Finnish", // FI
            "Filipino", // FIL
            "Fiji", // FJ
            "Faeroese", // FO
            "French", // FR
            "French", // FR_BE
            "French", // FR_CH
            "French", // FR_CA
            "French", // FR_LU
            "Frisian", // FY
            "Irish", // GA
            "Scots Gaelic", // GD
            "Galician", // GL
            "Guarani", // GN
            "Gujarati", // GU
            "Hausa", // HA
            "Hindi", // HI
            "Hebrew", // HE
            "Croatian", // HR
            "Hungarian", // HU
            "Armenian", // HY
            "Interlingua", // IA
            "Indonesian", // ID
            "Interlingue", // IE
            "Inupiak", // IK
            "former Indonesian", // IN
            "Icelandic", // IS
            "Italian", // IT
            "Italian (Switzerland)", // IT_CH
            "Inuktitut (Eskimo)", // IU
            "DEPRECATED: former Hebrew", // IW
            "Japanese", // JA
            "DEPRECATED: former Yiddish", // JI
            "Javanese", // JW
            "Georgian", // KA
            "Kazakh", // KK
            "Greenlandic", // KL
            "Cambodian", // KM
            "Kannada", // KN
            "Korean", // KO
            "Kashmiri", // KS
            "Kurdish", // KU
            "Kirghiz", // KY
            "Latin", // LA
            "Lingala", // LN
            "Laothian", // LO
            "Lithuanian", // LT
            "Latvian, Lettish", // LV
            "Malagasy", // MG
            "Maori", // MI
            "Macedonian", // MK
            "Malayalam", // ML
            "Mongolian", // MN
            "Moldavian", // MO
            "Marathi", // MR
            "Malay", // MS
            "Maltese", // MT
            "Burmese", // MY
            "Nauru", // NA
            "Nepali", // NE
            "Dutch (Standard)", // NL
            "Dutch (Belgium)", // NL_BE
            "Norwegian", // NO
            "Occitan", // OC
            "(Afan) Oromo", // OM
            "Oriya", // OR
            "Punjabi", // PA
            "Polish", // PL
            "Pashto, Pushto", // PS
            "Portuguese", // PT
            "BRazilian PT", // PT_BR
            "Quechua", // QU
            "Rhaeto-Romance", // RM
            "Kirundi", // RN
            "Romanian", // RO
            "Romanian (Republic of Moldova)", // RO_MO
            "Russian", // RU
            "Russian (Republic of Moldova)", // RU_MO
            "Kinyarwanda", // RW
            "Sanskrit", // SA
            "Sindhi", // SD
            "Sangro", // SG
            "Serbo-Croatian", // SH
            "Singhalese", // SI
            "Slovak", // SK
            "Slovenian", // SL
            "Samoan", // SM
            "Shona", // SN
            "Somali", // SO
            "Albanian", // SQ
            "Serbian", // SR
            "Siswati", // SS
            "Sesotho", // ST
            "Sudanese", // SU
            "Swedish", // SV
            "Swedish (finland)", // SV_FI
            "Swahili", // SW
            "Tamil", // TA
            "Tegulu", // TE
            "Tajik", // TG
            "Thai", // TH
            "Tigrinya", // TI
            "Turkmen", // TK
            "Tagalog", // TL
            "Setswana", // TN
            "Tonga", // TO
            "Turkish", // TR
            "Tsonga", // TS
            "Tatar", // TT
            "Twi", // TW
            "Uigur", // UG
            "Ukrainian", // UK
            "Urdu", // UR
            "Uzbek", // UZ
            "Vietnamese", // VI
            "Volapuk", // VO
            "Wolof", // WO
            "Xhosa", // XH
            "Yiddish", // YI
            "Yoruba", // YO
            "Zhuang", // ZA
            "Zhuang", // ZH
            "Zhuang", // ZH_TW
            "unknown", // ZH_HK
            "Zhuang", // ZH_CN
            "Zhuang", // ZH_SG
            "Zulu", // ZU
        };

        // Every name but "unknown"; a name shared by several codes belongs to the first of them.
        private static readonly Dictionary<string, LanguageCode> ByName = BuildByName();

        private static Dictionary<string, LanguageCode> BuildByName()
        {
            var map = new Dictionary<string, LanguageCode>(StringComparer.Ordinal);
            for (int i = 0; i < Names.Length; i++)
                if (Names[i] != "unknown") map.TryAdd(Names[i], (LanguageCode)i);
            return map;
        }

        /// <summary>The English name of the language; "unknown" for any value outside the table.</summary>
        public static string ToLanguageString(LanguageCode code)
            => (uint)code < (uint)Names.Length ? Names[(int)code] : "unknown";

        /// <summary>The code whose English name is exactly <paramref name="language"/>; otherwise logs and answers EN.</summary>
        public static LanguageCode ToLanguageCode(string? language)
        {
            if (language != null && ByName.TryGetValue(language, out var code)) return code;
            Log.Error(" not able to find language " + language);
            return LanguageCode.EN;
        }

        public static LanguageDir GetLangDir(LanguageCode lang)
            => IsRightToLeft(lang) ? LanguageDir.RightToLeft : LanguageDir.LeftToRight;

        /// <summary>Arabic with its regional codes, and Urdu: the languages the game lays out right to left.</summary>
        public static bool IsRightToLeft(LanguageCode lang)
            => (lang >= LanguageCode.AR && lang <= LanguageCode.AR_QA) || lang == LanguageCode.UR;
    }
}

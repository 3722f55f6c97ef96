namespace Orrin;

/// <summary>The languages a device can be set to, as scripts compare them.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    Arabic, Chinese, ChineseSimplified, ChineseTraditional, Czech, Danish, Dutch, English, Finnish, French, German, Greek,
    Hebrew, Hungarian, Indonesian, Italian, Japanese, Korean, Norwegian, Polish, Portuguese, Romanian, Russian, Spanish,
    Swedish, Thai, Turkish, Ukrainian, Vietnamese,
}

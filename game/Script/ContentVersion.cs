namespace GameLogic;

/// <summary>Which build of the game's code is running; the second content version changes this line.</summary>
public static class ContentVersion
{
#if CONTENT_V2
    public const int Number = 2;
    public const string Line = "Tide update: the fisher has come ashore";
#else
    public const int Number = 1;
    public const string Line = "First tide";
#endif
}

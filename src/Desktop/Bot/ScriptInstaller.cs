using Orvel28;

namespace Desktop.Bot;

/// <summary>Lets --script name the game's controls ("buy archer; fight") through the bot's lookup.</summary>
public static class ScriptInstaller
{
    public static void Install() => WindowHost.ScriptReader = static (text, _) => Read(text);

    public static Engine.PointerScript Read(string text)
    {
        try
        {
            return BotScript.Parse(text);
        }
        catch (FormatException e)
        {
            throw new UsageException("--script: " + e.Message);
        }
    }
}

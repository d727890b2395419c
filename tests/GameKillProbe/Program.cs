using Engine;
using Game.Soak;
using Orvel28;

// Plays the real game on the headless host for ever, on the store in the given data folder, and prints the state the
// store holds after every frame whose commit went through. The kill test stops it with SIGKILL at random moments.
if (args.Length != 2 || !int.TryParse(args[1], out int seed))
{
    Console.Error.WriteLine("usage: GameKillProbe <data-dir> <seed>");
    return 2;
}

string dir = args[0];
var host = GameApp.Start(new GameLaunchOptions
{
    DataDir = dir,
    Seed = seed,
    AfterBuild = static scene =>
    {
        // A new player starts past the lessons with some gold and an empty deck, so the deck weight equals the purchases.
        if (!scene.Prefs.HasKey("ov28stage"))
        {
            scene.Prefs.SetInt("ov28tutorial", 4);
            scene.Prefs.SetInt("ov28stage", 1);
            scene.Prefs.SetFloat("ov28gold", 100f);
            for (int i = 1; i <= 15; i++)
            {
                scene.Prefs.SetString("ov28deck_" + (ePosType)i, "");
            }
        }
    },
});
var prefs = host.Scene.Prefs;
var store = prefs as SqlitePreferenceStore;
Console.Out.WriteLine("open " + SoakPlayer.Describe(prefs));
Console.Out.Flush();

string last = "";
var player = new SoakPlayer(host, seed)
{
    AfterFrame = () =>
    {
        if (store != null && store.PendingCount > 0)
        {
            return;
        }
        string now = SoakPlayer.Describe(prefs);
        if (now != last)
        {
            last = now;
            Console.Out.WriteLine("state " + now);
            Console.Out.Flush();
        }
    },
};
while (true)
{
    player.PlayStage();
}

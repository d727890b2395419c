using Engine;

// Commits numbered frames of 20 keys as fast as it can and prints each frame number once its commit returned.
// The durability test kills this process at random moments and checks that the store holds one whole frame.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreKillProbe <prefs.db>");
    return 2;
}

using var store = SqlitePreferenceStore.Open(args[0]);
int frame = store.GetInt(KillProbeFrame.FrameKey);
while (true)
{
    frame++;
    KillProbeFrame.Write(store, frame);
    if (!store.Commit())
    {
        Console.Error.WriteLine("commit failed");
        return 1;
    }
    Console.Out.WriteLine(frame);
    Console.Out.Flush();
}

/*
 * Runs a game on a temporary copy of the table files, edits single cells on disk and starts the
 * next stage to see what the game takes over. The outcome is read from the notice on screen and
 * from the loaded stage rows. Working on a copy keeps the real tables unchanged.
 */
using Orvel28;

namespace Game.Tests.Core;

/// <summary>A designer's table folder, looked at while the game plays: saved changes are taken at the next stage start.</summary>
public class TableReloadTests
{
    /// <summary>
    /// Line and column count from 1, as in the fault text the game shows: 5 and 9 here mean
    /// lines[4] and cells[8]. The line or cell must already exist, or the array access throws.
    /// </summary>
    private static void EditCell(string file, int line, int column, string value)
    {
        var lines = File.ReadAllLines(file);
        var cells = lines[line - 1].Split('\t');
        cells[column - 1] = value;
        lines[line - 1] = string.Join('\t', cells);
        File.WriteAllLines(file, lines);
    }

    /// <summary>Start the next stage; the notice it shows, empty for none.</summary>
    private static string NextStageNotice(GameFixture game)
    {
        var notice = GameUIManager.Instance!.Notice!;
        // An earlier notice may still be showing; hiding it first means that whatever is read
        // below came from this stage start.
        notice.Hide();
        game.Main.OnStartGame(false);
        game.Step(1);
        return notice.IsShowing ? notice.Message : "";
    }

    [Fact(DisplayName = "A saved table file is taken at the next stage start with \"Tables reloaded\"; a faulty save shows its first fault and keeps the tables in play")]
    public void ReloadsAtNextStageStart()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-reload").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(GameContentPaths.TablesFolder, "*.tsv"))
            {
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            }
            using var game = BattleScenarioTestsVeteran(dir);
            game.Step(2);
            // Nothing has been edited yet, so this shows that an unchanged folder causes no reload
            // notice.
            Assert.Equal("", NextStageNotice(game));
            string stage = Path.Combine(dir, GameContentPaths.StageFile);

            EditCell(stage, 5, 2, "12345");
            Assert.Equal("Tables reloaded", NextStageNotice(game));
            Assert.Equal(12345f, game.Data.GetStageData(3)!.REWARD);
            // The map must point at the newly loaded row object; holding on to the old one would
            // leave the battle on outdated values.
            Assert.Same(game.Data.GetStageData(game.Data.Stage), game.Map.CurrStageData);

            // Column 9 is R1C4, and a1 is not accepted there. The earlier good edit is still in
            // the file, so the reward checked below has to come from the tables kept in play.
            EditCell(stage, 5, 9, "a1");
            string fault = NextStageNotice(game);
            Assert.StartsWith($"{stage}:5:9: R1C4: \"a1\"", fault);
            Assert.Equal(12345f, game.Data.GetStageData(3)!.REWARD);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before this runs and
            // the folder is removed after the game has closed.
            Directory.Delete(dir, recursive: true);
        }
    }

    private static GameFixture BattleScenarioTestsVeteran(string tables) => new(seedStore: s =>
    {
        s.SetInt("ov28tutorial", 4);
        s.SetInt("ov28stage", 5);
    }, tablesFolder: tables);
}

/*
 * Plays twelve rounds on the first level from a fixed seed, swapping in each the first vertical
 * pair found to match, and writes a text picture of the board after every round to a file; it
 * asserts nothing itself.
 */
namespace Plumora.Game.Tests.Board;
public sealed class DebugTmp
{
    [Fact]
    public void Dump()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Resources", "Maps", "Level1.json");
        using var rig = new BoardRig(File.ReadAllText(path).Replace("\"StepLimit\": 20", "\"StepLimit\": 900"), seed: 100, level: 1);
        var sb = new System.Text.StringBuilder();
        void D() {
            // One character per cell: a blank for a hole, '_' for an empty cell, a digit for a
            // normal piece's colour, a letter for another type, so type value 2 prints 'C'.
            for (int y = 0; y <= 8; y++) { for (int x = 0; x <= 8; x++) { var g = rig.Gc.Grids[x, y]!; sb.Append(g.isHole ? ' ' : g.bird == null ? '_' : g.bird.type == BirdDefine.BirdType.BT_NORMAL ? (char)('0' + (int)g.bird.color) : (char)('A' + (int)g.bird.type)); } sb.Append('\n'); }
            sb.Append(rig.Busy()).Append(" steps ").Append(LevelControl.instance!.stepLimit).Append(" win ").Append(LevelControl.instance.isSetWin).Append('\n');
        }
        D();
        for (int i = 0; i < 12; i++) {
            bool done = false;
            for (int x = 0; x <= 8 && !done; x++) for (int y = 0; y < 8 && !done; y++) {
                var a = rig.Gc.Grids[x, y]!; var b = rig.Gc.Grids[x, y + 1]!;
                if (a.bird == null || b.bird == null || !a.canFill || !b.canFill) continue;
                // Each piece is tested at the other's cell before anything moves.
                if (rig.Gc.CheckMatch(a.bird, b.x, b.y, false).Count > 2 || rig.Gc.CheckMatch(b.bird, a.x, a.y, false).Count > 2) { sb.Append($"swap {x},{y}\n"); rig.Gc.Swap(a, b, true); done = true; }
            }
            bool s = rig.Settle(); sb.Append("settled " + s + "\n"); D();
        }
        File.WriteAllText("/tmp/dbg/dump.txt", sb.ToString() + string.Join("\n", rig.Host.Log.Recent));
    }
}

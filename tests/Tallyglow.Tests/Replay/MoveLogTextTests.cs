namespace Tallyglow.Tests.Replay;

/// <summary>
/// A saved game keeps its moves as a Base64 text written in place at every turn's end: the text
/// must be the log's whole text at every length (the padding of the last group included), or a
/// resumed game loses its replay.
/// </summary>
public class MoveLogTextTests
{
    [Fact]
    public void The_text_written_in_place_is_the_logs_text_and_reads_back_at_every_length()
    {
        var log = new MoveLog();
        // entries of one, two, three and five bytes, so the length passes every remainder of three
        var steps = new Action[] { log.Hint, () => log.Drop(4), () => log.Pair(1, 2, 3), () => log.TurnEnd(0x1234), () => log.Resume(7, 300), log.Hint, () => log.Undo(true) };
        for (int i = 0; i <= steps.Length; i++)
        {
            var chars = new char[log.Base64Length];
            log.WriteBase64(chars);
            var text = new string(chars);
            Assert.Equal(Convert.ToBase64String(log.ToArray()), text);
            if (log.Length > 0) Assert.Equal(log.ToArray(), MoveLog.FromBase64(text)!.ToArray());
            if (i < steps.Length) steps[i]();
        }
    }
}

/*
 * Checks the text side of the speech protocol with tables of inputs and results, and the speech
 * client's behaviour when no service can be reached. Body, Locate and FinalCode are called
 * directly, and Locate gets its environment through a function, so no real variable is read or
 * changed. The last test runs a real SsipSpeech against a socket path that does not exist.
 */
using Tallyglow.Platform;

namespace Tallyglow.Tests.Accessibility;

public class SsipProtocolTests
{
    /// <summary>
    /// A line that starts with a dot gets one more, so "..three" is sent as "...three" and only the
    /// closing line is a lone dot. Line feeds, lone returns and pairs of both all become CR LF.
    /// </summary>
    [Theory]
    [InlineData("row 3, slot 2, empty", "row 3, slot 2, empty\r\n.\r\n")]
    [InlineData(".", "..\r\n.\r\n")]
    [InlineData("one\n.two\r\n..three", "one\r\n..two\r\n...three\r\n.\r\n")]
    [InlineData("a line\rwith a lone return", "a line\r\nwith a lone return\r\n.\r\n")]
    [InlineData("not. at the start", "not. at the start\r\n.\r\n")]
    public void A_body_never_holds_a_line_of_a_single_dot_before_its_end(string text, string body) =>
        Assert.Equal(body, SsipProtocol.Body(text));

    /// <summary>
    /// Missing pieces are filled in: a unix_socket without a path falls back to the runtime folder,
    /// and an inet_socket without a port gets 6560.
    /// </summary>
    [Theory]
    [InlineData(null, "/run/user/1000", "/run/user/1000/speech-dispatcher/speechd.sock", null, 0)]
    [InlineData("unix_socket:/tmp/s.sock", "/run/user/1000", "/tmp/s.sock", null, 0)]
    [InlineData("unix_socket", "/run/user/7", "/run/user/7/speech-dispatcher/speechd.sock", null, 0)]
    [InlineData("inet_socket:localhost:6561", null, null, "localhost", 6561)]
    [InlineData("inet_socket:10.0.0.2", null, null, "10.0.0.2", 6560)]
    public void The_service_is_found_where_its_client_library_looks(string? given, string? runtime, string? path, string? host, int port)
    {
        var found = SsipProtocol.Locate(name => name switch { "SPEECHD_ADDRESS" => given, "XDG_RUNTIME_DIR" => runtime, _ => null });
        Assert.Equal(new SsipAddress(path, host, port), found);
    }

    /// <summary>
    /// Null comes back for an unknown scheme, a port that is no number, and a socket path that
    /// would need a runtime folder when that is null or empty.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("carrier_pigeon:home", "/run/user/1000")]
    [InlineData("inet_socket:host:notaport", null)]
    [InlineData("unix_socket", "")]
    public void No_address_is_made_up(string? given, string? runtime) =>
        Assert.Null(SsipProtocol.Locate(name => name switch { "SPEECHD_ADDRESS" => given, "XDG_RUNTIME_DIR" => runtime, _ => null }));

    /// <summary>
    /// A dash after the code marks a line with more to follow and gives -1, as does a line without
    /// a code; a bare "230" still counts as final.
    /// </summary>
    [Theory]
    [InlineData("225 OK MESSAGE QUEUED", 225)]
    [InlineData("225-21", -1)]
    [InlineData("230", 230)]
    [InlineData("garbage", -1)]
    public void A_reply_ends_at_the_line_with_a_space_after_its_code(string line, int code) =>
        Assert.Equal(code, SsipProtocol.FinalCode(line));

    [Fact]
    public void A_missing_service_gives_one_line_and_the_game_goes_on()
    {
        var log = new GameLog();
        string missing = Path.Combine(Path.GetTempPath(), "tallyglow-no-speech-" + Guid.NewGuid().ToString("N"), "speechd.sock");
        using var speech = new SsipSpeech(new SsipAddress(missing, null, 0), log, spawnCommand: "tallyglow-no-such-program");
        speech.Say("hello", "en", interrupt: true);
        // GivenUp is polled because the failure shows some time after Say returns. The deadline
        // ends the loop if it never comes, and the assertion after it then fails.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!speech.GivenUp && DateTime.UtcNow < until) Thread.Yield();
        Assert.True(speech.GivenUp);
        // Two more lines after giving up must neither throw nor add to the log, which is why the
        // warning is counted and not just looked for.
        speech.Say("again", "en", interrupt: true);
        speech.Say("and again", "en", interrupt: false);
        Assert.Single(log.Lines, l => l.StartsWith("warning: speech:", StringComparison.Ordinal));
    }
}

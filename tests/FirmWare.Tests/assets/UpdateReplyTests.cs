/*
 * Checks how UpdateReply.Read turns the update server's text into a result code and, for code 0
 * only, a reply object. A table of good and broken texts covers the codes and log lines, and
 * further tests cover memory use, the full set of keys and the web configuration carried inside
 * exten. Reading a reply also changes the static PackageWebConfig, so it is reset before and after
 * each test.
 */
using Engine.Diagnostics;
using Tessel.R9.FirmWare.Tests.foundation;

namespace Tessel.R9.FirmWare.Tests.assets;

[Collection("Static")]
public sealed class UpdateReplyTests : IDisposable
{
    /// <summary>
    /// The valid base text. Other cases are made from it by replacing or adding pieces, so its key
    /// order and exact spelling matter to those Replace calls.
    /// </summary>
    private const string Good = """{"errcode":0,"exten":"","patchFrom":1,"downloadRoot":"http://127.0.0.1:9/dl","latest":7,"force":true,"currentName":"1.0.1","latestName":"1.0.7"}""";
    private readonly EngineWorld _world = new();

    public UpdateReplyTests()
    {
        PackageWebConfig.Reset();
        ULogger.LogLv = ULogger.LogLevel.DEBUG;
    }

    public void Dispose()
    {
        PackageWebConfig.Reset();
        _world.Dispose();
    }

    /// <summary>
    /// Each row holds the text, the expected code and a part of the expected log line. Text that is
    /// not JSON, lacks an integer errcode or has a bad field gives 65547, and any nonzero server
    /// errcode gives 65536. A patchFrom above the installed version gives 65548: 2 is refused for
    /// package 1, while 1 is accepted.
    /// </summary>
    public static TheoryData<string, int, string> Replies => new()
    {
        { "", 65547, "非有效的JSON" },
        { "null", 65547, "非有效的JSON" },
        { "<html>502</html>", 65547, "非有效的JSON" },
        { "[1,2]", 65547, "不含错误码errcode" },
        { """{"exten":""}""", 65547, "不含错误码errcode" },
        { """{"errcode":"0"}""", 65547, "不含错误码errcode" },
        { """{"errcode":1.5}""", 65547, "不含错误码errcode" },
        { """{"errcode":99999999999}""", 65547, "不含错误码errcode" },
        { """{"errcode":3}""", 65536, "PHP返回错误码:3" },
        // Server codes that equal the system's own meaningful codes are plain failures too.
        { """{"errcode":65549}""", 65536, "PHP返回错误码:65549" },
        { """{"errcode":65548}""", 65536, "PHP返回错误码:65548" },
        { """{"errcode":65537}""", 65536, "PHP返回错误码:65537" },
        { """{"errcode":65550}""", 65536, "PHP返回错误码:65550" },
        { """{"errcode":0,"exten":"","patchFrom":2,"downloadRoot":"http://h/dl","latest":7,"force":false,"currentName":"","latestName":""}""", 65548, "底包已过时" },
        { """{"errcode":0,"exten":"","downloadRoot":"http://h/dl","latest":7,"force":false,"currentName":"","latestName":""}""", 65547, "\"patchFrom\"" },
        { """{"errcode":0,"exten":5,"patchFrom":1,"downloadRoot":"http://h/dl","latest":7,"force":false,"currentName":"","latestName":""}""", 65547, "\"exten\"" },
        { """{"errcode":0,"exten":"","patchFrom":1,"downloadRoot":"file:///etc","latest":7,"force":false,"currentName":"","latestName":""}""", 65547, "\"downloadRoot\"" },
        { """{"errcode":0,"exten":"","patchFrom":1,"downloadRoot":"http://h/dl","latest":-1,"force":false,"currentName":"","latestName":""}""", 65547, "\"latest\"" },
        { """{"errcode":0,"exten":"","patchFrom":1,"downloadRoot":"http://h/dl","latest":7,"force":"yes","currentName":"","latestName":""}""", 65547, "\"force\"" },
        { """{"errcode":0,"exten":"","patchFrom":1,"downloadRoot":"http://h/dl","latest":7,"force":false,"latestName":""}""", 65547, "\"currentName\"" },
        { Good, 0, "最低要求底包版本1,当前底包版本:1" },
        // Read token by token: what follows the reply, and a reply cut inside a nested value, are not JSON.
        { Good + "{}", 65547, "非有效的JSON" },
        { """{"errcode":0,"x":[[1,{"y":2}""", 65547, "非有效的JSON" },
        // Nested values of unknown keys are skipped; the last of two equal keys wins.
        { Good.Replace("{\"errcode\":0,", "{\"errcode\":4,\"skip\":{\"a\":[1,[2,{\"$ref\":\"1\"}]]},\"errcode\":0,", StringComparison.Ordinal), 0, "最低要求底包版本1" },
        { "{\"errcode\":0," + new string('[', 100) + "]}", 65547, "非有效的JSON" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_is_read_key_by_key_and_a_server_error_code_is_one_plain_failure(string text, int code, string logged)
    {
        // The second argument is the installed package version, 1 throughout these rows, which
        // patchFrom is compared with.
        Assert.Equal(code, UpdateReply.Read(text, 1, out var reply));
        // A reply object exists exactly when the code is 0, so callers must look at the code
        // before using it.
        Assert.Equal(code == 0, reply is not null);
        Assert.Contains(_world.Lines, l => l.Line.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_large_reply_costs_little_more_than_its_own_text()
    {
        // About 900 KB of small nested values: a tree of them would take tens of times the text.
        var text = "{\"junk\":[" + string.Join(',', Enumerable.Repeat("{\"a\":[1,2,3],\"b\":\"x\"}", 40_000)) + "]," + Good[1..];
        // Each of the 40,000 items is 21 characters plus a comma, about 880,000 in all. The check
        // guards the test's own input against an edit that would make the limit below meaningless.
        Assert.InRange(text.Length, 850_000, 950_000);
        // An unmeasured first read, so that one-time costs such as static initialisation are not
        // counted in the second.
        UpdateReply.Read(text, 1, out _);
        // The counter covers the current thread only, which is enough because Read returns its
        // result synchronously.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, UpdateReply.Read(text, 1, out var reply));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(7u, reply!.Latest);
        // The text itself is two bytes a character; the log lines that quote it are the rest.
        Assert.True(allocated < 8L * text.Length, $"{allocated} bytes allocated for a reply of {text.Length} characters");

        // Leading spaces are legal in JSON, so this text would be valid but for its length. It is
        // the length limit alone that refuses it, before parsing.
        var tooLong = new string(' ', UpdateReply.MaxChars) + Good;
        Assert.Equal(65547, UpdateReply.Read(tooLong, 1, out _));
        Assert.Contains(_world.Lines, l => l.Line.Contains("refused unread", StringComparison.Ordinal));
    }

    [Fact]
    public void A_good_reply_carries_every_key_and_installs_its_web_configuration()
    {
        var exten = """{"onCheckUpdateTips":"Checking"}""";
        // JsonConvert.ToString quotes and escapes the configuration, because exten is a string
        // that contains JSON, not a nested object.
        var text = Good.Replace("\"exten\":\"\"", "\"exten\":" + Newtonsoft.Json.JsonConvert.ToString(exten), StringComparison.Ordinal);
        Assert.Equal(0, UpdateReply.Read(text, 1, out var reply));
        Assert.Equal((exten, 1, "http://127.0.0.1:9/dl", 7u, true, "1.0.1", "1.0.7"),
            (reply!.ExpandField, reply.PatchFrom, reply.DownloadRoot, reply.Latest, reply.Force, reply.CurrentName, reply.LatestName));
        // The configuration is installed by Read itself; the caller does nothing with ExpandField
        // to get it.
        Assert.Equal("Checking", PackageWebConfig.Data!.onCheckUpdateTips);
    }

    [Fact]
    public void An_exten_that_is_not_a_configuration_leaves_the_package_configuration_and_the_check_goes_on()
    {
        // Sets a configuration beforehand to show that a bad exten clears it: Data ends up null
        // instead of keeping the earlier remote values, and the code is still 0.
        PackageWebConfig.SetData(new PackageWebConfig { onCheckUpdateTips = "old remote" });
        var text = Good.Replace("\"exten\":\"\"", "\"exten\":\"not json\"", StringComparison.Ordinal);
        Assert.Equal(0, UpdateReply.Read(text, 1, out _));
        Assert.Null(PackageWebConfig.Data);
        Assert.Contains(_world.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains("not a web configuration", StringComparison.Ordinal));
    }
}

/*
 * Runs the two local analytics services against a temporary folder and reads back the JSON lines
 * they wrote. A test typically creates a service, sends events, calls Flush and then parses the
 * file with Lines, because the lines are expected on disk only after the flush. Start adds the
 * header line, so tests that skip it find their first event at index 0. Further tests cover the
 * limits of the custom event service, what is kept of a receipt, the move to an ".old" file past 4
 * MB, and a folder that cannot be created.
 */
using System.Text.Json;
using Tarvik.Platform;

namespace Tarvik.Tests.Platform;

/// <summary>The desktop's analytics services: the JSON lines they write, what the first one refuses, and their files.</summary>
public sealed class AnalyticsServicesTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per test instance keeps tests apart. The services get the "analytics" level
    /// below it, which need not exist yet; one test puts a plain file in its place.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarvik-tests", Guid.NewGuid().ToString("N"), "analytics");

    public void Dispose()
    {
        // Deletes the GUID folder above "analytics", so it also removes the plain file one test
        // leaves under that name. An IOException is swallowed so that a failed cleanup does not
        // fail the test.
        try
        {
            string root = Path.GetDirectoryName(folder)!;
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Parses each line on its own, so one line that is not complete JSON fails the test. Clone
    /// detaches the element from its JsonDocument, so it stays usable without keeping the document.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    private static Dictionary<string, object?> Map(params (string, object?)[] pairs) => pairs.ToDictionary(p => p.Item1, p => p.Item2);

    [Fact]
    public void The_first_service_writes_a_header_then_one_line_per_event_with_its_parameters()
    {
        using var service = new LocalCustomEventService(folder, "1.2.0003");
        service.Start();
        // One parameter per kind of value: the car needs its quotes escaped, ticks is too big for
        // an int, and NaN has no JSON number form, so it is expected as the text "NaN".
        Assert.True(service.CustomEvent("race_end", Map(("tier", 3), ("time", 12.5f), ("car", "solano \"rs\""), ("won", true), ("ticks", 1234567890123L), ("bad", double.NaN), ("none", null))));
        Assert.True(service.CustomEvent("plain", null));
        service.Flush();

        var lines = Lines(service.FilePath);
        Assert.Equal(3, lines.Count);
        JsonElement header = lines[0].GetProperty("header");
        Assert.Equal(("custom-events", "1.2.0003"), (header.GetProperty("service").GetString(), header.GetProperty("build").GetString()));
        Assert.True(DateTimeOffset.TryParse(header.GetProperty("started").GetString(), out _));

        JsonElement e = lines[1];
        Assert.True(DateTimeOffset.TryParse(e.GetProperty("time").GetString(), out var time));
        // The time is written with the machine's local offset as it holds at that moment, so a
        // daylight saving change is respected.
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(time.UtcDateTime), time.Offset);
        Assert.Equal("race_end", e.GetProperty("event").GetString());
        JsonElement p = e.GetProperty("params");
        Assert.Equal(3, p.GetProperty("tier").GetInt32());
        Assert.Equal(12.5, p.GetProperty("time").GetDouble());
        Assert.Equal("solano \"rs\"", p.GetProperty("car").GetString());
        Assert.True(p.GetProperty("won").GetBoolean());
        Assert.Equal(1234567890123L, p.GetProperty("ticks").GetInt64());
        Assert.Equal("NaN", p.GetProperty("bad").GetString());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
        Assert.False(e.TryGetProperty("refused", out _));
        // Null parameters leave "params" out altogether, while a null value inside the map is
        // written as a JSON null.
        Assert.False(lines[2].TryGetProperty("params", out _));
    }

    /// <summary>
    /// Each case is one step past a limit, or an empty name. The sizes come from CustomEventLimits
    /// but the reasons spell out 40 and 25, so a changed limit needs both the constants and these
    /// texts changed.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "", 0, "empty name" },
        { new string('n', CustomEventLimits.MaxNameLength + 1), 0, "name longer than 40 characters" },
        { "many", CustomEventLimits.MaxParameters + 1, "more than 25 parameters" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_first_service_refuses_events_beyond_its_limits_and_writes_them_marked(string name, int parameterCount, string reason)
    {
        using var service = new LocalCustomEventService(folder, "b");
        var parameters = Enumerable.Range(0, parameterCount).ToDictionary(i => "p" + i, i => (object?)i);

        Assert.False(service.CustomEvent(name, parameters));
        // Exactly at both limits the event is still accepted: a name of MaxNameLength letters with
        // MaxParameters parameters.
        Assert.True(service.CustomEvent(new string('n', CustomEventLimits.MaxNameLength), Enumerable.Range(0, CustomEventLimits.MaxParameters).ToDictionary(i => "p" + i, i => (object?)i)));
        service.Flush();

        var lines = Lines(service.FilePath);
        Assert.Equal(reason, lines[0].GetProperty("refused").GetString());
        Assert.Equal(name, lines[0].GetProperty("event").GetString());
        Assert.False(lines[1].TryGetProperty("refused", out _));
    }

    /// <summary>
    /// Each sign is one answer, '+' for accepted. EveryThird refuses the third and sixth of six
    /// events, which gives "++-++-".
    /// </summary>
    [Theory]
    [InlineData(CustomEventRefusal.None, "++++++")]
    [InlineData(CustomEventRefusal.All, "------")]
    [InlineData(CustomEventRefusal.EveryThird, "++-++-")]
    public void The_developer_switches_refuse_all_or_every_third_event(CustomEventRefusal refusal, string answers)
    {
        using var service = new LocalCustomEventService(folder, "b") { Refusal = refusal };
        string got = string.Concat(Enumerable.Range(0, 6).Select(i => service.CustomEvent("e" + i, null) ? '+' : '-'));
        service.Flush();

        Assert.Equal(answers, got);
        // Refused events are still written, with a "refused" property, so the marked lines must
        // number the same as the minus signs: 0, 6 or 2.
        Assert.Equal(answers.Count(c => c == '-'), Lines(service.FilePath).Count(l => l.TryGetProperty("refused", out _)));
    }

    [Fact]
    public void A_transaction_line_keeps_of_the_receipt_only_its_length_a_short_hash_and_whether_it_was_signed()
    {
        // The signature text occurs inside the receipt as well as in its own argument, so the
        // search below proves that neither route carries it into the file.
        const string receipt = "{\"order\":\"GPA.3372-1111\",\"payload\":\"very-secret-token\",\"signature\":\"U0lHTkFUVVJF\"}";
        using var service = new LocalCustomEventService(folder, "b");
        service.Transaction("cash_2", 4.99m, "USD", receipt, "U0lHTkFUVVJF");
        service.Transaction("cash_1", 0.99m, "USD", null, null);
        service.Flush();

        string text = File.ReadAllText(service.FilePath);
        Assert.DoesNotContain("very-secret-token", text, StringComparison.Ordinal);
        Assert.DoesNotContain("U0lHTkFUVVJF", text, StringComparison.Ordinal);
        var lines = Lines(service.FilePath);
        JsonElement t = lines[0].GetProperty("transaction");
        Assert.Equal(("cash_2", 4.99m, "USD"), (t.GetProperty("product").GetString(), t.GetProperty("amount").GetDecimal(), t.GetProperty("currency").GetString()));
        JsonElement r = t.GetProperty("receipt");
        Assert.Equal(receipt.Length, r.GetProperty("length").GetInt32());
        Assert.Equal(LocalCustomEventService.ShortHash(receipt), r.GetProperty("hash").GetString());
        Assert.Matches("^[0-9a-f]{8}$", r.GetProperty("hash").GetString());
        Assert.True(r.GetProperty("signature").GetBoolean());
        JsonElement unsigned = lines[1].GetProperty("transaction").GetProperty("receipt");
        // A null receipt still yields a receipt object, with length 0, an empty hash and no
        // signature.
        Assert.Equal((0, "", false), (unsigned.GetProperty("length").GetInt32(), unsigned.GetProperty("hash").GetString(), unsigned.GetProperty("signature").GetBoolean()));
    }

    [Fact]
    public void The_second_service_writes_each_parameter_with_its_type()
    {
        using var service = new LocalEventLogService(folder, "b");
        service.Start();
        service.LogEvent("race_end", new[] { EventLogParameter.Of("tier", 3L), EventLogParameter.Of("time", 12.5d), EventLogParameter.Of("car", "11") });
        service.LogEvent("plain");
        service.LogEvent("empty", Array.Empty<EventLogParameter>());
        service.Flush();

        var lines = Lines(service.FilePath);
        Assert.Equal("event-log", lines[0].GetProperty("header").GetProperty("service").GetString());
        var p = lines[1].GetProperty("params").EnumerateArray().ToArray();
        // GetRawText keeps the JSON spelling, so the text "11" shows its quotes and cannot pass
        // for the number 11.
        Assert.Equal(new[] { ("tier", "int64", "3"), ("time", "double", "12.5"), ("car", "text", "\"11\"") },
            p.Select(x => (x.GetProperty("name").GetString() ?? "", x.GetProperty("type").GetString() ?? "", x.GetProperty("value").GetRawText())));
        // Here a call without parameters leaves "params" out, while an empty array is written as
        // an empty array.
        Assert.False(lines[2].TryGetProperty("params", out _));
        Assert.Equal(0, lines[3].GetProperty("params").GetArrayLength());
    }

    [Fact]
    public void A_file_past_4_MB_becomes_the_old_file_and_a_new_one_starts_with_a_header()
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, LocalEventLogService.FileName);
        File.WriteAllText(path + ".old", "the run before last\n");
        // SetLength makes a file one byte over the limit without writing its content; the older
        // ".old" file is there to be replaced.
        using (var big = File.Create(path)) big.SetLength(JsonLinesFileLimit + 1);

        using var service = new LocalEventLogService(folder, "b");
        service.Start();
        service.LogEvent("after");
        service.Flush();

        // The length shows that the big file itself was moved, and that it took the place of the
        // text written to ".old" before.
        Assert.Equal(JsonLinesFileLimit + 1, new FileInfo(path + ".old").Length);
        var lines = Lines(path);
        Assert.True(lines[0].TryGetProperty("header", out _));
        Assert.Equal("after", lines[1].GetProperty("event").GetString());
    }

    /// <summary>
    /// The tests' own copy of the size limit, 4 × 1024 × 1024 = 4,194,304 bytes; it has to agree
    /// with the limit the service applies.
    /// </summary>
    private const long JsonLinesFileLimit = 4L * 1024 * 1024;

    [Fact]
    public void A_file_that_grows_past_4_MB_during_the_run_is_moved_aside_after_the_line_that_crossed()
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, LocalEventLogService.FileName);
        // Limit - 10 letters and a newline make limit - 9 bytes. The file is still under the limit
        // when the service opens it, and the "crosses" line, longer than 9 bytes, takes it over.
        File.WriteAllText(path, new string('x', (int)JsonLinesFileLimit - 10) + "\n");

        using var service = new LocalEventLogService(folder, "b");
        service.LogEvent("crosses");
        service.Flush();
        service.LogEvent("next");
        service.Flush();

        // The crossing line ends up whole at the end of the old file, with a bare "\n" on any
        // platform. The next event opens a new file, which gets its header although Start was not
        // called.
        Assert.EndsWith("\"event\":\"crosses\"}\n", File.ReadAllText(path + ".old"), StringComparison.Ordinal);
        var lines = Lines(path);
        Assert.True(lines[0].TryGetProperty("header", out _));
        Assert.Equal("next", lines[1].GetProperty("event").GetString());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_drops_the_lines_and_the_calls_go_on()
    {
        // The folder's place is taken by a file, so nothing can be made there.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "not a folder");
        using var first = new LocalCustomEventService(folder, "b");
        using var second = new LocalEventLogService(folder, "b");

        first.Start();
        second.Start();
        // The answer tells whether the event was accepted, not whether it reached the disk, so it
        // stays true here and also after WriteFailed is set.
        Assert.True(first.CustomEvent("e", null));
        first.Transaction("cash_1", 0.99m, "USD", null, null);
        second.LogEvent("e");
        first.Flush();
        second.Flush();

        Assert.True(first.WriteFailed);
        Assert.True(second.WriteFailed);
        Assert.True(first.CustomEvent("later", null));
        first.Flush();
    }
}

/*
 * Checks how script tables reach the analytics service through `LogManager`. The service is a
 * static delegate, so the constructor swaps in a recorder and `Dispose` puts the former one back.
 */
using Client.Shell;
using Client.Tests.LuaBridge;
using Orrin;

namespace Client.Tests.Shell;

[Collection("Engine")]
public sealed class AnalyticsDataTests : IDisposable
{
    readonly LuaTestEnv _env = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the service from before
    /// the swap.
    /// </summary>
    readonly Action<string, Dictionary<string, object?>> _oldService = LogManager.AnalyticsService;
    readonly List<(string Type, Dictionary<string, object?> Data)> _sent = new();

    public AnalyticsDataTests()
    {
        LogManager.AnalyticsService = (type, data) => _sent.Add((type, data));
    }

    public void Dispose()
    {
        LogManager.AnalyticsService = _oldService;
        _env.Dispose();
    }

    [Fact]
    public void A_script_sends_its_table_as_a_custom_event()
    {
        _env.Run("""GameFrameWork.LogManager.instance:AnalyticsData("levelUp", { level = 7, name = "hero" })""");
        var (type, data) = Assert.Single(_sent);
        Assert.Equal("levelUp", type);
        Assert.Equal(2, data.Count);
        // Going through `Convert` accepts whichever numeric type the script bridge hands over.
        Assert.Equal(7.0, Convert.ToDouble(data["level"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("hero", data["name"]);
    }

    [Fact]
    public void A_failing_service_is_logged_as_info_and_does_not_reach_the_script()
    {
        LogManager.AnalyticsService = (_, _) => throw new InvalidOperationException("offline");
        _env.Run("""GameFrameWork.LogManager.instance:AnalyticsData("e", { a = 1 })""");
        Assert.True(_env.Logged("LogManager.AnalyticsData,error:offline"));
    }

    [Fact]
    public void A_key_that_is_not_a_text_reaches_the_caller()
    {
        // A list has the numbers 1 and 2 as keys, which cannot become text keys. The exception
        // comes before anything is sent, unlike a service failure, which is swallowed and logged.
        var table = Assert.IsType<Client.LuaBridge.LuaTable>(_env.Run("return { 1, 2 }"));
        Assert.Throws<ArgumentException>(() => LogManager.instance.AnalyticsData("e", table));
        Assert.Empty(_sent);
    }
}

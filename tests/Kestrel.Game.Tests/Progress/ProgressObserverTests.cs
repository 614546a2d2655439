using Kestrel.Game.Tests.Support;
using Kestrel.Progress;

namespace Kestrel.Game.Tests.Progress;

public sealed class ProgressObserverTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("{ \"_keysCount\": ")]
    [InlineData("{ \"_keysCount\": \"many\" }")]
    public void A_damaged_progress_file_is_named_in_a_warning_and_replaced_by_new_progress(string damaged)
    {
        Directory.CreateDirectory(_t.DataFolder);
        var file = Path.Combine(_t.DataFolder, "Progress.json");
        File.WriteAllText(file, damaged);

        ProgressObserver.Install(_t.Host);

        var warning = Assert.Single(_t.Warnings);
        Assert.StartsWith("Progress.json in the data folder is damaged", warning);
        Assert.Equal(0, _t.Host.Singletons.Get<ProgressObserver>()!.KeysCount);
        Assert.Contains("\"_keysCount\":0", File.ReadAllText(file));
    }
}

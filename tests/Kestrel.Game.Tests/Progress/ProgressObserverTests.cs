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
    public void A_damaged_progress_file_is_named_in_an_error_kept_aside_and_replaced_by_new_progress(string damaged)
    {
        Directory.CreateDirectory(_t.DataFolder);
        var file = Path.Combine(_t.DataFolder, "Progress.json");
        File.WriteAllText(file, damaged);

        ProgressObserver.Install(_t.Host);

        var error = Assert.Single(_t.Errors);
        Assert.StartsWith($"Progress file {file} is damaged", error);
        Assert.Equal(damaged, File.ReadAllText(file + ".bad"));
        Assert.Equal(0, _t.Host.Singletons.Get<ProgressObserver>()!.KeysCount);
        Assert.Contains("\"_keysCount\":0", File.ReadAllText(file));
    }
}

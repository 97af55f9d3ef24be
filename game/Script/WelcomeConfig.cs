using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;
using LubanConfig;
using TEngine;

namespace GameLogic;

/// <summary>The game's configuration tables, loaded once from content.</summary>
public sealed class WelcomeConfig : IGameModule
{
    /// <summary>Address of the welcome table's JSON text.</summary>
    public const string WelcomeTableAddress = "Assets/AssetPackage/config/welcome.json";

    private ContentHandle<string>? _loading;
    private readonly List<Action<TbWelcome>> _waiting = new();

    public int Priority => 0;

    /// <summary>The welcome table once loaded; null before, or when loading failed.</summary>
    public TbWelcome? Welcome { get; private set; }

    public void Init() { }

    public void Shutdown()
    {
        _loading?.Release();
        _loading = null;
        _waiting.Clear();
    }

    /// <summary>Calls <paramref name="ready"/> with the welcome table, at once when it is loaded, otherwise after its load (never when the load fails, which is logged).</summary>
    public void WhenWelcomeLoaded(Action<TbWelcome> ready)
    {
        if (Welcome != null)
        {
            ready(Welcome);
            return;
        }
        _waiting.Add(ready);
        if (_loading != null) return;
        var handle = _loading = ContentSystem.LoadAssetAsync<string>(WelcomeTableAddress);
        handle.Completed += done =>
        {
            if (done.Status == ContentOperationStatus.Succeeded)
            {
                try { Welcome = TbWelcome.Parse(done.Result!, WelcomeTableAddress); }
                catch (FormatException e) { Log.Error($"welcome table: {e.Message}"); }
            }
            else
            {
                Log.Error($"welcome table '{WelcomeTableAddress}' did not load: {done.OperationException?.Message}");
            }
            done.Release();
            if (_loading == done) _loading = null;
            var waiting = _waiting.ToArray();
            _waiting.Clear();
            if (Welcome != null)
                foreach (var callback in waiting) callback(Welcome);
        };
    }
}

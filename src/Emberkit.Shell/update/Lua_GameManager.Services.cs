using Emberkit.Engine.Logging;
using Emberkit.Engine.Settings;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Web;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Network;
using Emberkit.Shell.Sdk;

namespace Emberkit.Shell.Update;

public partial class Lua_GameManager
{
    /// <summary>
    /// What the chain's steps are given: the manager's host for requests, time and the log, the facade for
    /// the loading screen's messages, the network manager for the gate and the trail, the SDK manager for
    /// analytics.
    /// </summary>
    private sealed class ChainServices(Lua_GameManager manager) : IUpdateTransport, IUpdateClock, IUpdateStatus
    {
        public bool IsReachable => manager.NetReachable;

        public WebRequest Send(WebRequest request) => request.Send(manager.Host);

        // The first call comes from the main thread (a run queues its files there), later ones from transfer threads.
        public WebRequest SendOffMainThread(WebRequest request) => request.Send(null, _pool ??= HttpConnectionPool.Of(manager.Host));

        private HttpConnectionPool? _pool;

        public void AskGate(string command, Action<int, string> reply)
        {
            var net = manager.NetManager;
            if (net is null) reply(0, Lua_NetworkManager.NetworkErrorKey + " (no network manager)");
            else net.GetGatesInfo(command, reply);
        }

        public double Now => manager.Host.Time.Time;

        public DateTime LocalNow => DateTime.Now;

        public Wait Pause(double seconds) => Wait.Seconds(seconds);

        public EngineLog Log => manager.Host.Log;

        public void Message(string text) => manager.Status(text);

        public void Progress(float value) => manager.facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, Boxed(ref _progress, value));

        public void MiniProgress(float value) => manager.facade.SendMessageCommand(NotiConst.UPDATE_MINIPROGRESS, Boxed(ref _miniProgress, value));

        // The same value frame after frame goes out in the same box (a boxed float cannot change), so a
        // flat-out frame loop does not box it anew each frame.
        private object? _progress, _miniProgress;

        private static object Boxed(ref object? last, float value)
        {
            if (last is float previous && previous.Equals(value)) return last;
            return last = value;
        }

        public void Tip() => manager.facade.SendMessageCommand(NotiConst.UPDATE_TIP, null);

        public float DownNormalTime
        {
            get => downNormalTime;
            set => downNormalTime = value;
        }

        public void NetworkError() => manager.SendNetErr();

        public void Trail(string entry) => Lua_GameManager.Trail(entry);

        public void Funnel(FunnelEvent e) => manager.Funnel(e);

        public void StartStep(TDStartGameStep step) => manager.Sdk?.TDAnalyticsTrackStartStep(step);

        // The one-time flags only steer analytics: a settings store that cannot be written (a full disk)
        // costs a repeated event at worst, so the update says so and goes on instead of ending there.
        public void OneTime(string flag)
        {
            try
            {
                manager.Sdk?.SendOneTimeEvent(flag);
            }
            catch (PersistentSettingsException ex)
            {
                SettingsNotSaved(ex);
            }
        }

        public bool ResetOneTimeFlags()
        {
            var settings = ShellEnvironment.SettingsOf(manager.Host);
            try
            {
                foreach (var key in OneTimeEvent.ResetByExtraction) settings?.SetInt(key, 0);
                return true;
            }
            catch (PersistentSettingsException ex)
            {
                SettingsNotSaved(ex);
                return false;
            }
        }

        private void SettingsNotSaved(PersistentSettingsException ex)
        {
            Log.Warning("[GameManager] the settings store cannot be written: " + ex.Message);
            Message(UpdateTexts.SaveFail());
        }
    }
}

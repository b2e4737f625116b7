using Emberkit.Engine.Sockets;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

// The connection CreateSocket hands to scripts: they open, use and close it themselves. Its events stay with
// the host (the network manager queues them); its limits are the host's to set.
[assembly: ScriptExport(typeof(WebSocketConnection), Exclude = [".ctor", "OnOpen", "OnMessage", "OnError", "OnClose",
    "HandshakeTimeout", "MaxMessageSize", "MaxQueuedBytes", "SendTimeout", "Dispose"])]
[assembly: ScriptExport(typeof(SocketReadyState))]

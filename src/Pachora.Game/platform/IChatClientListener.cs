namespace Pachora.Game.Platform;

/// <summary>What the chat client reports, each on the frame loop from <see cref="ChatServiceClient.Service"/>.</summary>
public interface IChatClientListener
{
    void OnConnected();

    /// <summary>The connection ended; <paramref name="refused"/> when the service did not accept the session.</summary>
    void OnDisconnected(bool refused);

    void OnSubscribed(string channel);

    void OnPrivateMessage(string sender, string message, string channelName);

    /// <summary>A message to a channel this client is in.</summary>
    void OnChannelMessage(string channelName, string sender, string message);

    void OnStatusUpdate(string user, int status);

    /// <summary>The service refused something this client sent, and why.</summary>
    void OnRefused(string reason);
}

namespace Halyard;

/// <summary>What a game-server agent offers the scripts, in slot order.</summary>
public interface NetWorkIAgent
{
    void ConnectSevrer();
    void ReconnectServer();
    void DisCOnnectServer();
    void SendMessage(byte[] bytes);
    string LoadMessage(byte[] bytes);
    byte[] ChangeToMessage(string text);
}

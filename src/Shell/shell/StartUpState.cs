/// <summary>States of the start-up machine. The numbers are not the order of execution, which is 0, 2, 1, 3 ... 9.</summary>
public enum StartUpState
{
    StateStart = 0,
    StateInitSDK = 1,
    StateInitGame = 2,
    StateLoadAssetBundles = 3,
    StateLoadRemoteConfig = 4,
    StateLoadServerState = 5,
    StateGetUpdateInfo = 6,
    StateCheckUpdate = 7,
    StateInitI18n = 8,
    StateStartGame = 9,
}

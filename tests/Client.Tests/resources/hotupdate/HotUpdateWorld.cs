using System.Text.Json.Nodes;
using DevServer.Http;
using Client.Tests.Resources;
using TestSupport;

namespace Client.Tests.HotUpdate;

/// <summary>A component that hosts the download routines, as the start-up component does in the app.</summary>
sealed class RoutineHost : Behaviour;

/// <summary>
/// An installed sample (version 1.0.7) and a newer version (1.0.8, with a changed script and text) served by the
/// resource server on loopback from the folder ContentBuilder writes, signed with the build's own key.
/// </summary>
sealed class HotUpdateWorld : IDisposable
{
    public const string Script = "LuaScript/Test/Hello.lua";
    public const string ScriptBundle = "Assets/ResourcesData/LuaScript";
    public readonly ResourceWorld W = new();
    public readonly string ServerOut;
    public readonly string PublicKey;
    public readonly ResourceFolderServer Folder;
    public readonly DevHttpServer Http;
    public readonly List<string> UpdateErrors = new();

    public HotUpdateWorld(Action<string>? changeUpdate = null)
    {
        var update = W.Root + "/update";
        Directory.CreateDirectory(update + "/LuaScript/Test");
        File.WriteAllText(update + "/VersionTime.txt", "1.0.8");
        File.WriteAllText(update + "/" + Script, "return 'hello from the newer version'");
        Directory.CreateDirectory(update + "/GameData/language_F/cn");
        File.WriteAllText(update + "/GameData/language_F/cn/hello.txt", "你好，新版本");
        changeUpdate?.Invoke(update);
        ServerOut = W.Root + "/serverout";
        new ContentBuilder.ServerFolderBuilder(W.Content, update, ServerOut).Build();
        var list = Directory.GetFiles(ServerOut + "/resserver", "Version_*.txt").Single();
        NewerScriptMd5 = GameVersion.ConvertGameVersionString(File.ReadAllText(list))!.abList!.Single(e => e.pathName == ScriptBundle).md5;
        PublicKey = JsonNode.Parse(File.ReadAllText(ServerOut + "/client.json"))!["versionKey"]!.GetValue<string>();
        W.Start();
        AssetManager.gameStartMono = new SceneObject("GameStart").Add<RoutineHost>();
        ResUpdate.versionPublicKey = PublicKey;
        Folder = new ResourceFolderServer(ServerOut + "/resserver");
        Http = new DevHttpServer(0, Folder.MapRoutes);
        EventManager.instance.AddHandler(GameEventType.GAME_UPDATE_ERROR, (_, _, args) => UpdateErrors.Add(args is { Length: > 0 } a ? a[0]?.ToString() ?? "" : ""));
    }

    /// <summary>The MD5 of the newer version's script bundle, from the server's version list.</summary>
    public string NewerScriptMd5 { get; }

    public string BaseUrl => Http.BaseAddress + ResourceFolderServer.Prefix;

    public string ServerFile(string rel) => ServerOut + "/resserver/" + rel;

    /// <summary>Writes a file of the server folder with its signature, as the publisher's build would (signed: the bytes
    /// the signature covers, the file's own unless given).</summary>
    public void WriteSigned(string rel, byte[] bytes, byte[]? signed = null)
    {
        File.WriteAllBytes(ServerFile(rel), bytes);
        using var key = ContentBuilder.SigningKey.LoadOrCreate(ServerOut);
        File.WriteAllText(ServerFile(rel) + VersionSignature.Extension, VersionSignature.Sign(key, signed ?? bytes));
    }

    /// <summary>Steps frames, with a short real pause each so transfers on other threads move, until the predicate holds.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 3000) => W.Host.RunUntil(() =>
    {
        // The asset facade's step, as the start-up component runs it every frame in the app.
        AssetManager.Update();
        if (done()) return true;
        Thread.Sleep(2);
        return false;
    }, maxFrames);

    public (bool Has, long Total)? Check()
    {
        (bool, long)? result = null;
        ResManager.instance.HasServerResfresh(BaseUrl, (has, total) => result = (has, total));
        RunUntil(() => result != null || UpdateErrors.Count > 0);
        return result;
    }

    public void Dispose()
    {
        ResUpdate.versionPublicKey = "";
        Http.Dispose();
        Folder.Dispose();
        W.Dispose();
    }
}


using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens;
using Lantoria.App.Screens.Account;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Screens.Review;
using Lantoria.App.Screens.Selection;
using Lantoria.Engine.Messaging;
using Lantoria.Engine.Scene;

namespace Lantoria.App;

/// <summary>
/// Everything one running app shares: the platform services, the app state, the request broker, the HTTP stack,
/// notices, navigation hooks and the screens that other screens reach. <see cref="AppRoot.Build"/> creates it
/// once per scene; components find it through their scene (<see cref="Of(SceneWorld)"/>).
/// </summary>
public sealed class LantoriaApp
{
    private string? _serverAddress;

    public LantoriaApp(SceneWorld world, AppServices services)
    {
        World = world;
        Services = services;
        Log = new AppLog(services.Log);
        Transport = new HttpTransport(services.Settings);
        world.Service<Slot>().Context = this;
    }

    public SceneWorld World { get; }
    public AppServices Services { get; }
    public AppLog Log { get; }
    public HttpTransport Transport { get; }

    /// <summary>The login state and the lists fetched from the exam server.</summary>
    public DataInfo State { get; internal set; } = null!;
    /// <summary>The request broker for replies that belong to the shared state.</summary>
    public GetHttp Broker { get; internal set; } = null!;

    public HomeEntries HomeEntries { get; } = new();
    public ScreenLinks ScreenLinks { get; } = new();
    public PracticeLinks PracticeLinks { get; } = new();
    public QuizStarters QuizStarters { get; } = new();
    public ServerStartup ServerStartup { get; } = new();

    // Screens other screens call into; each sets its own entry when it is created.
    public UI_Loading? Login { get; set; }
    public UI_HomePage? Home { get; set; }
    public UI_bottom? BottomBar { get; set; }
    public UI_PersonalSetting? PersonalSettings { get; set; }
    /// <summary>Opens the shared-resource browser from the personal page; unset while that browser is not built.</summary>
    public Action? OpenSharedResources { get; set; }
    public FormalAnswerUnit? Quiz { get; set; }
    public FormaUserOption_save? SavedProgress { get; set; }
    public UI_PracticeTest_List? MockExamList { get; set; }
    public UI_PracticeTest_UI? MockExamPanel { get; set; }
    public UI_PracticeTest? MockExamPage { get; set; }
    public UI_DailyAndPractice? DailyAndPractice { get; set; }
    /// <summary>The knowledge-point picker created last.</summary>
    public UI_EveryDayExamList? KnowledgePointPicker { get; set; }
    public Set_EveryDayExamList? DailyQuestion { get; set; }
    public Set_FreePractice? FreePractice { get; set; }
    public UI_ChapterPractice? ChapterOverview { get; set; }
    public UI_GetChallengeTestPaper? ChallengeForm { get; set; }
    public UI_WrongTopicRecord? WrongQuestions { get; set; }
    public Set_wrong? WrongQuestionLoader { get; set; }
    public UI_collection? Favourites { get; set; }

    /// <summary>The current exam-server base address; a request URL is this followed directly by an endpoint path.</summary>
    public string ServerAddress
    {
        get => _serverAddress ??= State.GetServer();
        set => _serverAddress = value;
    }

    /// <summary>The last successful login as the JSON array [account, password]; empty when none. Kept in protected storage.</summary>
    public string SavedLogin
    {
        get => Services.Credentials.Get(SettingsKeys.SaveUser);
        set => Services.Credentials.Set(SettingsKeys.SaveUser, value ?? "");
    }

    /// <summary>Publishes a notice of the kind with no sender and no delay.</summary>
    public void Publish(Response_Type kind, object? message) => Publish(kind.ToString(), message);

    public void Publish(string kind, object? message) => World.Bus.Publish(kind, message, null, 0f);

    public void Subscribe(Response_Type kind, Action<Message> listener) => World.Bus.Subscribe(kind.ToString(), listener);

    public void Unsubscribe(Response_Type kind, Action<Message> listener) => World.Bus.Unsubscribe(kind.ToString(), listener);

    /// <summary>The context of the app running in the scene.</summary>
    public static LantoriaApp Of(SceneWorld? world) =>
        world?.Service<Slot>().Context ?? throw new InvalidOperationException("No app is running in this scene.");

    public static LantoriaApp Of(ViewObject view) => Of(view.World);

    /// <summary>The context of the scene, or null when no app runs in it (widgets tested on their own).</summary>
    public static LantoriaApp? Find(SceneWorld? world) => world?.Service<Slot>().Context;

    /// <summary>Where a scene keeps its app context.</summary>
    public sealed class Slot
    {
        public LantoriaApp? Context { get; set; }
    }
}

/// <summary>An app component: reaches the app's shared services through <see cref="App"/>.</summary>
public abstract class AppComponent : Component
{
    private LantoriaApp? _app;

    /// <summary>The app this component belongs to; kept once found so it still answers after the view is gone.</summary>
    protected LantoriaApp App => _app ??= LantoriaApp.Of(World);
}

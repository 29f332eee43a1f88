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
    public AppState State { get; internal set; } = null!;
    /// <summary>The request broker for replies that belong to the shared state.</summary>
    public RequestBroker Broker { get; internal set; } = null!;

    public HomeEntries HomeEntries { get; } = new();
    public ScreenLinks ScreenLinks { get; } = new();
    public PracticeLinks PracticeLinks { get; } = new();
    public QuizStarters QuizStarters { get; } = new();
    public ServerStartup ServerStartup { get; } = new();

    // Screens other screens call into; each sets its own entry when it is created.
    public LoginController? Login { get; set; }
    public HomeController? Home { get; set; }
    public BottomBar? BottomBar { get; set; }
    public PersonalController? PersonalSettings { get; set; }
    /// <summary>Opens the shared-resource browser from the personal page; unset while that browser is not built.</summary>
    public Action? OpenSharedResources { get; set; }
    public QuizEngine? Quiz { get; set; }
    public SavedProgressStore? SavedProgress { get; set; }
    public MockExamList? MockExamList { get; set; }
    public MockExamPanel? MockExamPanel { get; set; }
    public MockExamListing? MockExamListing { get; set; }
    public PracticePanel? PracticePanel { get; set; }
    /// <summary>The knowledge-point picker created last.</summary>
    public KnowledgePointPicker? KnowledgePointPicker { get; set; }
    public DailyQuestionPage? DailyQuestionPage { get; set; }
    public FreePracticePage? FreePracticePage { get; set; }
    public ChapterOverview? ChapterOverview { get; set; }
    public ChallengeForm? ChallengeForm { get; set; }
    public WrongQuestionRecord? WrongQuestions { get; set; }
    public WrongDetailClosers? WrongDetailClosers { get; set; }
    public FavouritesController? Favourites { get; set; }
    public Screens.StudyPlan.StudyPlanScreens? StudyPlan { get; set; }

    /// <summary>Recorder, microphone, camera, panorama and video textures; set by the host, null where none run (headless).</summary>
    public Screens.OnSite.OnSiteDevices? OnSite { get; set; }
    /// <summary>Video and sound playback; set by the host.</summary>
    public Lantoria.Platform.Media.IMediaService? Media { get; set; }
    public Screens.OnSite.RecorderHandle Recorder => _recorder ??= new Screens.OnSite.RecorderHandle(this);
    private Screens.OnSite.RecorderHandle? _recorder;
    public Screens.OnSite.UploadQueue? Uploads { get; set; }
    public Screens.OnSite.OnSiteScreens? OnSiteScreens { get; set; }
    public Screens.Media.SharedResourceBrowser? SharedResourceBrowser { get; set; }
    public Screens.Media.VideoPages? VideoPages { get; set; }

    /// <summary>The current exam-server base address; a request URL is this followed directly by an endpoint path.</summary>
    public string ServerAddress
    {
        get => _serverAddress ??= State.StoredServerAddress();
        set => _serverAddress = value;
    }

    /// <summary>The last successful login as the JSON array [account, password]; empty when none. Kept in protected storage.</summary>
    public string SavedLogin
    {
        get => Services.Credentials.Get(SettingsKeys.SaveUser);
        set => Services.Credentials.Set(SettingsKeys.SaveUser, value ?? "");
    }

    /// <summary>Publishes a notice of the kind with no sender and no delay.</summary>
    public void Publish(NoticeKind kind, object? message) => Publish(kind.ToString(), message);

    public void Publish(string kind, object? message) => World.Bus.Publish(kind, message, null, 0f);

    public void Subscribe(NoticeKind kind, Action<Message> listener) => World.Bus.Subscribe(kind.ToString(), listener);

    public void Unsubscribe(NoticeKind kind, Action<Message> listener) => World.Bus.Unsubscribe(kind.ToString(), listener);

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

using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// What goes to the server when a quiz ends: the score at a hand-in, then the questions not answered right. Every
/// post a quiz sends at its end belongs here, in the order the server should see them.
/// </summary>
public static class HandInPosts
{
    /// <summary>A hand-in the student confirmed: the score, then the wrong answers.</summary>
    public static void AfterHandIn(LantoriaApp app, QuizEngine engine, int score)
    {
        if (engine.Mode.PostsScore) app.Broker?.SubmitScore(score.ToString(CultureInfo.InvariantCulture), engine.PaperId);
        PostWrongAnswers(app, engine);
    }

    /// <summary>The countdown ran out: no score is posted, the wrong answers still are.</summary>
    public static void AfterTimeUp(LantoriaApp app, QuizEngine engine) => PostWrongAnswers(app, engine);

    /// <summary>
    /// The ids not answered right, as the wrong-question record takes them ("id,id,"). A recited quiz sends
    /// nothing; practice modes send only questions answered wrong, since an open question there was merely not
    /// reached yet.
    /// </summary>
    public static string WrongAnswerIds(LantoriaApp app, QuizEngine engine)
    {
        if (IsRecited(app, engine)) return "";
        bool openAreWrong = engine.Mode.UnansweredAreWrong;
        return string.Concat(engine.Cells.Where(c => !c.isTrue && (c.answered || openAreWrong)).Select(c => c.View.Name + ","));
    }

    /// <summary>Memorising mode shows the keys: nothing the student does there is an answer.</summary>
    public static bool IsRecited(LantoriaApp app, QuizEngine engine) =>
        !engine.Mode.AlwaysAnswerMode && engine.Mode.AnalysisAndFavourite
        && app.State?.CurrentAnswerMode == AppState.AnswerMode.背题模式;

    private static void PostWrongAnswers(LantoriaApp app, QuizEngine engine)
    {
        if (!engine.Mode.UploadsWrongAnswers || IsRecited(app, engine)) return;
        var ids = WrongAnswerIds(app, engine);
        if (ids.Length == 0 && !engine.Mode.UnansweredAreWrong) return;
        var form = new RequestForm();
        form.AddField("sid", (app.State?.StudentIdOrDefault() ?? 1).ToString(CultureInfo.InvariantCulture));
        form.AddField("ids", ids);
        new RequestChannel(app).Get(Endpoints.InsertErrorID, form);
        app.Log.Debug(ids);
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Input;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Tweens;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>Flags and favourites of the current question.</summary>
public sealed partial class QuizEngine
{
    public void ToggleFlag()
    {
        if (FindCell(CurrentQuestionId) is { } cell) cell.sign = !cell.sign;
    }

    public void OnGetCollectState(string utl, string value)
    {
        var on = ViewTools.ToBool(value);
        App.Log.Debug(on.ToString());
        collect?.Set(on, true);
    }

    /// <summary>After a tap on the favourite toggle: removes the favourite when it was on before the tap, else adds it.</summary>
    public void ToggleFavourite()
    {
        bool wasOn = !(collect?.Value ?? false);
        var form = new RequestForm();
        form.AddField("sid", Sid);
        form.AddField("qid", CurrentQuestionId);
        new RequestChannel(App).Get(wasOn ? Endpoints.DeleteQueCollection : Endpoints.InsertQueCollection, form);
    }
}

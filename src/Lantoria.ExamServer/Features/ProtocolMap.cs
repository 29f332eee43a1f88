using Lantoria.Contract;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Protocol;
using Microsoft.AspNetCore.Builder;

namespace Lantoria.ExamServer.Features;

/// <summary>Every controller of the protocol, one folder each.</summary>
internal static class ProtocolMap
{
    public static ProtocolRoutes MapAll(WebApplication app, ServerServices services)
    {
        var routes = new ProtocolRoutes(app, services);
        Login.LoginEndpoints.Map(routes);
        Contact.ContactEndpoints.Map(routes);
        Stuaudit.StuauditEndpoints.Map(routes);
        StudentManagement.StudentManagementEndpoints.Map(routes);
        SimulateExamGrade.SimulateExamGradeEndpoints.Map(routes);
        QuestionManagement.QuestionManagementEndpoints.Map(routes);
        EveryDay.EveryDayEndpoints.Map(routes);
        CollectionAndError.CollectionAndErrorEndpoints.Map(routes);
        ZhangJieLianXi.ZhangJieLianXiEndpoints.Map(routes);
        Student.StudentEndpoints.Map(routes);
        Student.RehearsalRecordEndpoints.Map(routes);
        ActualTest.ActualTestEndpoints.Map(routes);
        Teacher.TeacherEndpoints.Map(routes);
        StuQuesError.StuQuesErrorEndpoints.Map(routes);
        ExamOfActuas.ExamOfActuasEndpoints.Map(routes);
        Scenic.ScenicEndpoints.Map(routes);
        Exam_TSS.ExamTssEndpoints.Map(routes);
        StudyPlan.StudyPlanEndpoints.Map(routes);
        Media.MediaEndpoints.Map(app, services);
        foreach (var prefix in Media.MediaEndpoints.Prefixes)
            routes.RememberPrefix(prefix);
        routes.Text(Endpoints.Ping, Access.Anyone, _ => Task.FromResult(Reply.Text("pong")));
        return routes;
    }
}

using Lantoria.ExamServer.Admin;
using Lantoria.ExamServer.Hosting;

// "admin ..." runs the school's command line against the same store; anything else runs the server.
if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args);
return await ExamServerHost.RunAsync(args);

var app = WebApplication.CreateBuilder(args).Build();
app.MapGet("/", () => "Relief content server");
app.Run();

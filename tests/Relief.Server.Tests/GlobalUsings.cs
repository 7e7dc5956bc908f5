global using System.Net;
global using System.Text.Json.Nodes;
global using Relief.Server;
global using Relief.TestSupport;

global using System.Numerics;
global using Relief.Engine.Core;
global using Relief.Engine.Hosting;
global using Object = Relief.Engine.Core.Object;
global using Relief.TestSupport;
global using Relief.Isolation;

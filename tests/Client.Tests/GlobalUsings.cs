global using Orrin;
global using Client.Shell;
global using Client.Resources;
global using Client.LuaBridge;
global using Client.UI;
global using Client.Net;
global using Client.Platform;

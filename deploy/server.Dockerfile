# The game server: built from the repository with the release settings, run as the image's unprivileged user.
#   docker build -f deploy/server.Dockerfile -t brakmar-server .
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
RUN dotnet publish src/Brakmar.Server/Brakmar.Server.csproj -c Release -o /out --nologo

FROM mcr.microsoft.com/dotnet/aspnet:10.0
WORKDIR /app
COPY --from=build /out .
# The image's own non-root user (uid 1654); the data directory is the only place it writes (a new volume takes
# this directory's owner).
RUN mkdir -p /data && chown "$APP_UID:$APP_UID" /data
USER $APP_UID
VOLUME /data
# 5443: the players' API over HTTPS; 9464: the management listener (/healthz, /metrics, /admin), when it is set.
EXPOSE 5443 9464
ENTRYPOINT ["dotnet", "Brakmar.Server.dll", "serve", "--data-dir", "/data", "--urls", "https://0.0.0.0:5443"]
